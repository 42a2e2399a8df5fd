using Game.Core;
using Game.Units;

namespace Game.Economy;

/// <summary>Where the local player sees which production building offers which stock, and the tip on offer.</summary>
public interface IOfferBoard : ITipBoard
{
    Spawner? GetSpawner();

    void SetSpawner(Spawner? spawner);

    Dictionary<SelectableObject, int>? GetSpawnables();

    void SetSpawnables(Dictionary<SelectableObject, int>? spawnables);
}
