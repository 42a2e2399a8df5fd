namespace Engine.UI.Layout;

/// <summary>Lines children up from left to right with a spacing; widths are the children's own unless expanded.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    /// <summary>Children share the whole inner width equally.</summary>
    public bool childForceExpandWidth;
    /// <summary>Children take the whole inner height.</summary>
    public bool childControlHeight;

    private protected override bool Vertical => false;
    private protected override bool ExpandAlong => childForceExpandWidth;
    private protected override bool FillAcross => childControlHeight;
}
