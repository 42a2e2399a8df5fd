using Engine;
using Engine.Rendering;

namespace Game.Units;

/// <summary>Dresses a unit's body in its team's material whenever the unit is activated.</summary>
public class TeamColoredUnit : Behaviour
{
    public Material? ownMaterial;
    public Material? enemyMaterial;

    private MeshRenderer[] meshRenderers = Array.Empty<MeshRenderer>();

    protected override void Awake()
    {
        // The body mesh and whatever hangs under it (a shield face, a tunic) wear the team colour.
        var mesh = Transform.Find("Model")?.FindDeep("Mesh");
        if (mesh != null) meshRenderers = mesh.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
    }

    protected override void OnEnable()
    {
        if (enemyMaterial == null) return;
        var material = CompareTag(RTSUtil.enemy) ? enemyMaterial : ownMaterial;
        if (material == null) return;
        foreach (var r in meshRenderers) r.Material = material;
    }
}
