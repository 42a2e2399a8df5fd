namespace Engine;

public sealed partial class World
{
    /// <summary>The physics scene: colliders, rays, sweeps, overlaps and trigger volumes.</summary>
    public global::Engine.Physics.PhysicsWorld Physics => GetSystem<global::Engine.Physics.PhysicsWorld>();

    /// <summary>The walkability grid, path queries, agents and obstacles.</summary>
    public global::Engine.Navigation.NavigationWorld Navigation => GetSystem<global::Engine.Navigation.NavigationWorld>();
}
