using Engine.Rendering;

namespace Engine.UI.Drawing;

/// <summary>A picture an image shows: part of a texture, or one of the built-in shapes.</summary>
public sealed class Sprite
{
    private Sprite(string name, Texture2D? texture, BuiltinSprite builtin, Rect rect)
    {
        this.name = name;
        this.texture = texture;
        this.builtin = builtin;
        this.rect = rect;
    }

    public string name { get; }
    public Texture2D? texture { get; }
    public BuiltinSprite builtin { get; }
    /// <summary>The part of the texture in pixels (origin bottom-left); empty for built-in shapes.</summary>
    public Rect rect { get; }

    /// <summary>The part of the texture in texture coordinates (0..1); the whole square for built-in shapes.</summary>
    internal Rect Uv => texture is { } t
        ? new Rect(rect.x / t.Width, rect.y / t.Height, rect.width / t.Width, rect.height / t.Height)
        : new Rect(0, 0, 1, 1);

    public static Sprite Create(Texture2D texture, Rect? rect = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(name ?? texture.Name, texture, BuiltinSprite.None, rect ?? new Rect(0, 0, texture.Width, texture.Height));
    }

    public static Sprite FromBuiltin(BuiltinSprite shape) => shape switch
    {
        BuiltinSprite.RoundedPanel => RoundedPanel,
        BuiltinSprite.Circle => Circle,
        BuiltinSprite.GoldCoin => GoldCoin,
        BuiltinSprite.Frame => Frame,
        _ => throw new ArgumentOutOfRangeException(nameof(shape), "No built-in sprite " + shape),
    };

    public static readonly Sprite RoundedPanel = new("RoundedPanel", null, BuiltinSprite.RoundedPanel, default);
    public static readonly Sprite Circle = new("Circle", null, BuiltinSprite.Circle, default);
    public static readonly Sprite GoldCoin = new("GoldCoin", null, BuiltinSprite.GoldCoin, default);
    public static readonly Sprite Frame = new("Frame", null, BuiltinSprite.Frame, default);

    /// <summary>Width over height of the picture; 1 for shapes.</summary>
    public float aspect => rect.height > 0 ? rect.width / rect.height : 1f;

    public override string ToString() => "Sprite(" + name + ")";
}
