using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless world with a screen canvas and a pointer to click with.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost();
        World.Screen.Width = width;
        World.Screen.Height = height;
        Canvas = UIBuilder.CreateCanvas(World, "Canvas");
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public ScriptedInput Pointer => Host.Input;
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;

    /// <summary>A plain raycast-target image placed by lower-left corner and size, in canvas units.</summary>
    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var img = UIBuilder.CreateImage(parent ?? Root, name, Color.White);
        img.rectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return img;
    }

    public List<RaycastResult> HitsAt(float x, float y)
    {
        var list = new List<RaycastResult>();
        World.UI.Raycast(new Vector2(x, y), list);
        return list;
    }

    public List<string> NamesAt(float x, float y) => HitsAt(x, y).Select(h => h.sceneObject!.Name).ToList();

    public void Click(float x, float y)
    {
        Pointer.MoveTo(x, y);
        Host.Step();
        Pointer.Press();
        Host.Step();
        Pointer.Release();
        Host.Step();
    }
}

/// <summary>Every glyph half the size wide, lines one size high: easy numbers for layout checks.</summary>
internal sealed class HalfWidthMetrics : IFontMetrics
{
    public float GetAdvance(int codepoint, float size) => size / 2;
    public float GetLineHeight(float size) => size;
    public bool HasGlyph(int codepoint) => codepoint < 128;
}
