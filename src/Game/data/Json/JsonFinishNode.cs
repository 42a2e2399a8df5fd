namespace Game.Data.Json;

/// <summary>Whether a node kind is a leaf or a container.</summary>
public enum JsonFinishNode
{
    Finish = 0,
    List = 1,
    Dict = 2,
    Null = 3,
}
