using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Typography;
using Game.Data.Resources;

namespace Game.UI.Feedback;

/// <summary>
/// "Templates/UI/TextPopup": a floating label in the world facing the camera, for amounts such
/// as a collected gold pile. Take one from the pool, place it, <see cref="TextPopup.SetText"/>
/// and activate it; it deactivates itself when it has faded.
/// </summary>
public static class TextPopupTemplate
{
    public const string Path = "Templates/UI/TextPopup";
    public static readonly Color Gold = new(1f, 0.86f, 0.3f);

    public static void Register(ResourceRegistry resources) => resources.RegisterTemplate(Path, Build);

    public static SceneObject Build(World world)
    {
        return world.Construct(() =>
        {
            // 0.02 m a canvas unit: a 40-unit font is about 0.8 m tall.
            var canvas = UIBuilder.CreateWorldCanvas(world, "TextPopup", new Vector2(240, 60), 0.02f);
            var text = UIBuilder.CreateText(canvas.Transform, "Text", "", 40f, Gold, TextAnchor.MiddleCenter);
            text.bold = true;
            text.wrap = false;
            text.rectTransform.Stretch();
            // Pickups name the template by this component and create popups through the pool.
            canvas.SceneObject.AddComponent<Instantiatable>().path = Path;
            var popup = canvas.SceneObject.AddComponent<TextPopup>();
            popup.text = text;
            canvas.SceneObject.SetActive(false);
            return canvas.SceneObject;
        });
    }
}
