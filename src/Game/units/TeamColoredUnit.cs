using Engine;
using Engine.Rendering;
using Game.Core;

namespace Game.Units;

/// <summary>
/// Dresses a unit's body in its team's material whenever the unit is activated, lights it up for
/// a moment when it is hit, and dulls it when it falls. The "own" materials are worn by the local
/// player's side, the "enemy" ones by the other sides.
/// </summary>
public class TeamColoredUnit : Behaviour
{
    /// <summary>Game seconds a hit lights the body.</summary>
    public const float FlashSeconds = 0.14f;

    public Material? ownMaterial;
    public Material? enemyMaterial;
    /// <summary>The team colours lit by a hit.</summary>
    public Material? ownFlashMaterial;
    public Material? enemyFlashMaterial;
    /// <summary>The team colours of a fallen body: darker and greyer, so the dead stand apart from the living.</summary>
    public Material? ownDeadMaterial;
    public Material? enemyDeadMaterial;

    private MeshRenderer[] meshRenderers = Array.Empty<MeshRenderer>();
    private float flashUntil;
    private bool flashing;
    private bool fallen;

    /// <summary>True while a hit lights the body.</summary>
    public bool Flashing => flashing;

    // Only a lit body has anything to do in Update: the rest of the army stays out of the walk.
    public TeamColoredUnit() => PauseUpdate(true);

    private void SetFlashing(bool value)
    {
        flashing = value;
        PauseUpdate(!value);
    }

    protected override void Awake()
    {
        // The body mesh and whatever hangs under it (a shield face, a tunic) wear the team colour.
        var mesh = Transform.Find("Model")?.FindDeep("Mesh");
        if (mesh != null) meshRenderers = mesh.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
    }

    protected override void OnEnable()
    {
        SetFlashing(false);
        fallen = false;
        Dress(ownMaterial, enemyMaterial);
    }

    protected override void Update()
    {
        if (!flashing || Time.time < flashUntil) return;
        SetFlashing(false);
        if (!fallen) Dress(ownMaterial, enemyMaterial);
    }

    /// <summary>Lights the body for a moment; a fallen body stays as it is.</summary>
    public void Flash()
    {
        if (fallen || ownFlashMaterial == null) return;
        flashUntil = Time.time + FlashSeconds;
        if (flashing) return;
        SetFlashing(true);
        Dress(ownFlashMaterial, enemyFlashMaterial);
    }

    /// <summary>Dulls the body for the rest of this life.</summary>
    public void Fall()
    {
        fallen = true;
        SetFlashing(false);
        Dress(ownDeadMaterial ?? ownMaterial, enemyDeadMaterial ?? enemyMaterial);
    }

    private void Dress(Material? own, Material? enemy)
    {
        if (enemy == null) return;
        var material = TeamPalette.WearsTheirs(Tag, GameSession.Of(World).LocalSide) ? enemy : own;
        if (material == null) return;
        foreach (var r in meshRenderers) r.Material = material;
    }
}
