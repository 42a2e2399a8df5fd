using Engine;

namespace Game.Data.Resources;

/// <summary>A template found by resource path; building from it gives a fresh object tree.</summary>
public sealed class ActorSource
{
    internal ActorSource(string path) { Path = path; }

    public string Path { get; }

    /// <summary>A new object from the template, its creation moments run; none if the template has gone.</summary>
    public SceneObject? Instantiate(World world) => world.Resources.Instantiate(world, Path);
}
