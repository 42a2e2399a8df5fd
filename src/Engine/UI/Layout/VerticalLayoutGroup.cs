namespace Engine.UI.Layout;

/// <summary>Stacks children from the top down with a spacing; heights are the children's own unless expanded.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    /// <summary>Children share the whole inner height equally.</summary>
    public bool childForceExpandHeight;
    /// <summary>Children take the whole inner width.</summary>
    public bool childControlWidth;

    private protected override bool Vertical => true;
    private protected override bool ExpandAlong => childForceExpandHeight;
    private protected override bool FillAcross => childControlWidth;
}
