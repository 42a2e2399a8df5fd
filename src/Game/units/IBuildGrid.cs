using Protocol.Values;

namespace Game.Units;

/// <summary>The build grid as a builder sees it on reaching a site: check it, complain, complete the new building.</summary>
public interface IBuildGrid
{
    /// <summary>Whether the site of <paramref name="buildData"/> is still free for <paramref name="builder"/>.</summary>
    bool CanBuild(PropertyNode buildData, SelectableObject builder);

    void PlayErrorSound();

    /// <summary>Completes a building freshly made from its template; gives its construction component, if any.</summary>
    IConstructedBuilding? CreateBuilding(Engine.SceneObject building, int health, PropertyNode buildData);
}
