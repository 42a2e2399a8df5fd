namespace Engine;

/// <summary>What kind of device the game runs on; some objects exist on one kind only.</summary>
public enum RuntimePlatform
{
    Desktop,
    Mobile,
}
