namespace Engine.UI.Drawing;

/// <summary>Pictures the backend draws as shapes, so the game ships no image files.</summary>
public enum BuiltinSprite
{
    None,
    /// <summary>A filled rectangle with rounded corners.</summary>
    RoundedPanel,
    /// <summary>A filled circle (ellipse in a non-square rectangle).</summary>
    Circle,
    /// <summary>The gold coin shown by the text markup &lt;sprite index=0&gt;.</summary>
    GoldCoin,
    /// <summary>A rounded outline: the highlight frame of a command button.</summary>
    Frame,
}
