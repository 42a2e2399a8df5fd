/*
 * Registers and builds the button that hires one unit type. Register hands Build to the resource
 * registry under Path, and Build lays out the portrait, hotkey, units left and price, then
 * connects them to a SpawnUnit that fills and greys them. The texts start empty: whoever places
 * the button sets spawnable, spawner and hotkey, and then calls SetCostAndAmount, which also
 * writes the hotkey and so must come after it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Drawing;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Game.UI.Hud;

/// <summary>"Templates/UI/SpawnUnit": a production button, the unit's portrait with its hotkey, price and units left.</summary>
public static class SpawnUnitTemplates
{
    public const string Path = "Templates/UI/SpawnUnit";

    public static void Register(ResourceRegistry resources) => resources.RegisterTemplate(Path, Build);

    public static SceneObject Build(World world)
    {
        return world.Construct(() =>
        {
            var root = world.CreateObject("SpawnUnit");
            root.Layer = Layers.UI;
            var rect = root.AddComponent<RectTransform>();
            rect.sizeDelta = new Vector2(HudStyle.SpawnWidth, HudStyle.SpawnHeight);
            var back = root.AddComponent<Image>();
            back.color = HudStyle.Command;
            back.sprite = Sprite.RoundedPanel;
            var button = root.AddComponent<Button>();
            button.targetGraphic = back;
            button.colors = ColorBlock.Default with
            {
                normalColor = new Color(0.85f, 0.85f, 0.85f),
                highlightedColor = new Color(1.2f, 1.2f, 1.2f),
                pressedColor = new Color(0.6f, 0.6f, 0.6f),
            };

            var picture = UIBuilder.CreateRect(root.Transform, "Portrait");
            // Hung 4 units below the top edge and 62 high, so it ends 66 down, 38 above the bottom
            // of the 104 unit button.
            picture.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(HudStyle.SpawnWidth - 8, 62));
            var portrait = picture.SceneObject.AddComponent<RawImage>();
            portrait.raycastTarget = false;

            var key = UIBuilder.CreateText(root.Transform, "Hotkey", "", 15, HudStyle.Hotkey, TextAnchor.UpperLeft);
            key.bold = true;
            key.wrap = false;
            key.rectTransform.Place(new Vector2(0, 1), new Vector2(7, -5), new Vector2(24, 18));

            var amount = UIBuilder.CreateText(root.Transform, "Amount", "", 15, HudStyle.Label, TextAnchor.UpperRight);
            amount.bold = true;
            amount.wrap = false;
            amount.rectTransform.Place(new Vector2(1, 1), new Vector2(-7, -5), new Vector2(40, 18));

            var cost = UIBuilder.CreateText(root.Transform, "Cost", "", 17, HudStyle.Label, TextAnchor.MiddleCenter);
            cost.wrap = false;
            // From 6 to 34 units above the bottom, which leaves 4 units between the price and the
            // picture.
            cost.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(HudStyle.SpawnWidth - 6, 28));

            var spawn = root.AddComponent<SpawnUnit>();
            spawn.portrait = portrait;
            spawn.costText = cost;
            spawn.amountText = amount;
            spawn.hotkeyText = key;
            // SetGray puts this material on the portrait and takes it off again with null; IsGray
            // compares against it, so without it the button would never report itself as grey.
            spawn.grayMaterial = UIMaterials.Grayscale;
            root.AddComponent<TooltipSource>().text = spawn.Tooltip;
            button.onClick.AddListener(spawn.OnClick);
            return root;
        });
    }
}
