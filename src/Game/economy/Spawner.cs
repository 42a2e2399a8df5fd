using Engine;

namespace Game.Economy;

/// <summary>The unit production of a building; the UI state store names the one within reach of an own object.</summary>
public class Spawner : Behaviour
{
}
