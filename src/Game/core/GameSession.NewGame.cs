namespace Game.Core;

public sealed partial class GameSession
{
    /// <summary>
    /// Starts a new game in this world, as a fresh world would start it: the simulation clock at
    /// step 0, the random sources from <paramref name="seed"/>, network ids from 1, and no object
    /// left from an earlier game (the pool's and the template copies, which outlive scene loads).
    /// A game started from the menu after others then runs exactly as its replay does.
    /// </summary>
    public void BeginGame(ulong seed)
    {
        World.Time.RestartSimulation();
        Reseed(seed);
        // Gone at once, not at the end of the frame: until then they would hold their places in
        // the physics, navigation and moment lists, and the new game's objects would take others.
        var leftovers = InstancePools.Values.SelectMany(p => p.Live()).Concat(TemplateCopies.Values).ToList();
        World.DestroyNow(leftovers);
        InstancePools.Clear();
        TemplateCopies.Clear();
        NetworkObjects.Clear();
        NextNetworkId = 1;
        Saveables.Clear();
        zeroHealthCount = 0;
    }
}
