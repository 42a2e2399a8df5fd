using Engine.UI.Typography;

namespace Engine.UI.Widgets;

/// <summary>A text label; with rich text on it reads the inline markup (the gold icon among others).</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private TextLayout? _cache;
    private (string text, float size, float width, bool wrap, bool rich, bool bold, float spacing, IFontMetrics? metrics) _cacheKey;

    public float fontSize = 14f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Breaks lines at the rectangle's width; off, lines run past it.</summary>
    public bool wrap = true;
    public bool supportRichText = true;
    public bool bold;
    public float lineSpacing = 1f;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The input field that edits through this label, if any; it draws the caret.</summary>
    internal InputField? Editor { get; set; }

    /// <summary>Lays the text out at a pixel size and width; the last result is kept while nothing changes.</summary>
    public TextLayout GetLayout(IFontMetrics metrics, float pixelSize, float widthPixels)
    {
        (string, float, float, bool, bool, bool, float, IFontMetrics?) key = (_text, pixelSize, wrap ? widthPixels : 0f, wrap, supportRichText, bold, lineSpacing, metrics);
        if (_cache != null && key.Equals(_cacheKey)) return _cache;
        _cache = TextLayoutEngine.Layout(_text, pixelSize, widthPixels, wrap, supportRichText, metrics, bold, lineSpacing);
        _cacheKey = key;
        return _cache;
    }

    /// <summary>Width of the text on one line, in canvas units.</summary>
    public float preferredWidth =>
        TextLayoutEngine.Layout(_text, fontSize, 0, false, supportRichText, World.GetSystem<UISystem>().Fonts, bold, lineSpacing).Width;
}
