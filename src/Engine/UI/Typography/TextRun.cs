namespace Engine.UI.Typography;

/// <summary>
/// A piece of one laid-out line: characters of one style, or an inline sprite
/// (<see cref="SpriteIndex"/> 0 or more). X and Width are pixels from the line's start.
/// </summary>
public readonly record struct TextRun(string Text, float X, float Width, Color? Color, bool Bold, int SpriteIndex)
{
    public bool IsSprite => SpriteIndex >= 0;
}
