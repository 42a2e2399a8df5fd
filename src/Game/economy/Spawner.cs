using System.Numerics;
using Engine;
using Game.Construction;
using Game.Core;
using Game.Data.Resources;
using Game.Units;

namespace Game.Economy;

/// <summary>
/// The unit production of a building. It holds a fixed stock of unit types and offers it while
/// the building is finished and an object of its own side stands in its detection volume. A
/// building of the local player's side then names itself and its stock in the UI state store,
/// whose panel sells from it. Units hired take the building's side and are paid from that side's
/// purse. Stock never grows back during a building's life; a type that runs out stays listed as
/// sold out.
/// </summary>
public partial class Spawner : Behaviour, ISavedStock
{
    public const string DetectorName = "Detector";
    public const string SpawnPointName = "SpawnPoint";
    /// <summary>How far past the unit's radius a new unit first steps away from the spawn point.</summary>
    public const float StepMargin = 0.05f;

    // Set on the template.
    /// <summary>Where produced units appear; they face its forward direction.</summary>
    public Transform? spawnPosition;
    /// <summary>The stock a new building starts with.</summary>
    public List<SpawnUnitStruct> spawnableStructs = new();

    // Taken on creation.
    public Detector? detector;
    public bool hasDetector;
    public SelectableObject? selectable;
    /// <summary>The building's construction; a building still rising sells nothing.</summary>
    public Building? building;

    /// <summary>The live stock: units left per unit type.</summary>
    public Dictionary<SelectableObject, int> spawnables = new();

    /// <summary>Units this building has produced since it was made; a run's report adds them up.</summary>
    public int produced;

    private bool _wasFinished;

    /// <summary>The building stands finished (a spawner on something that is not built is always finished).</summary>
    public bool IsFinished => building == null || !building.IsAlive || building.IsFinished;

    /// <summary>The side the building belongs to, hires for and charges.</summary>
    public string Side => Tag;

    /// <summary>Finished and active, with an object of the building's side in its detection volume: the stock is on offer to that side.</summary>
    public bool IsOffering => IsActiveAndEnabled && GameSession.IsSide(Side) && IsFinished && hasDetector && SideAtTheDoor();

    /// <summary>The offer is open and made to the local player, whose panel shows it.</summary>
    public bool IsOfferingToLocalPlayer => IsLocalSide && IsOffering;

    private bool IsLocalSide => GameSession.Of(World).IsLocalSide(Side);

    /// <summary>The template's stock, as save documents record it.</summary>
    public List<SpawnUnitStruct>? SavedStock => spawnableStructs;

    protected override void Awake()
    {
        selectable = GetComponent<SelectableObject>();
        if (selectable != null) selectable.spawner ??= this;
        building ??= GetComponent<Building>();
        spawnPosition ??= Transform.Find(SpawnPointName);
        var detectorObject = Transform.Find(DetectorName);
        detector = detectorObject?.SceneObject.GetComponent<Detector>();
        hasDetector = detector != null;
        ResetStock();
    }

    protected override void OnEnable()
    {
        if (selectable != null) selectable.Selected += Scan;
        if (hasDetector) detector!.Detected += Scan;
        _wasFinished = IsFinished;
    }

    protected override void OnDisable()
    {
        if (selectable != null) selectable.Selected -= Scan;
        if (hasDetector) detector!.Detected -= Scan;
        HideRallyFlag();
    }

    protected override void Update()
    {
        // The builder stands in the volume when the last step lands; the offer opens then, unasked.
        bool finished = IsFinished;
        if (finished && !_wasFinished) Scan(this, EventArgs.Empty);
        _wasFinished = finished;
        UpdateRallyFlag();
    }

    /// <summary>
    /// The stock as the template sets it, entries of one unit type merged into one with the sum.
    /// Run on creation and whenever the building is created again from the pool, so a reused
    /// building does not inherit what a fallen one sold.
    /// </summary>
    public void ResetStock()
    {
        spawnables = new Dictionary<SelectableObject, int>();
        foreach (var entry in spawnableStructs)
        {
            if (entry.selectable == null) continue;
            spawnables[entry.selectable] = spawnables.TryGetValue(entry.selectable, out var n) ? n + entry.amount : entry.amount;
        }
        ClearRallyPoint();
    }

    /// <summary>The stock left, one entry per unit type: what a save keeps of a standing building.</summary>
    public List<SpawnUnitStruct> GetStock() => spawnables.Select(kv => new SpawnUnitStruct(kv.Key, kv.Value)).ToList();

    /// <summary>
    /// Replaces the stock left with <paramref name="stock"/> (a saved game's), merging entries of one
    /// type; entries without a type are skipped and counts below 0 read as 0. A UI state showing
    /// this building's stock is handed the new one.
    /// </summary>
    public void SetStock(IEnumerable<SpawnUnitStruct> stock)
    {
        var next = new Dictionary<SelectableObject, int>();
        foreach (var entry in stock)
        {
            if (entry.selectable == null) continue;
            int amount = Math.Max(0, entry.amount);
            next[entry.selectable] = next.TryGetValue(entry.selectable, out var n) ? n + amount : amount;
        }
        spawnables = next;
        var ui = OfferBoard.local;
        if (ui != null && ui.GetSpawner() == this && ui.GetSpawnables() != null) ui.SetSpawnables(spawnables);
    }

    /// <summary>
    /// Shows the local player the stock when one of their objects is in the volume and the
    /// building is theirs and finished; otherwise takes back an offer that is this building's or
    /// that nobody still makes. The UI state is the local player's alone: another side's offer
    /// never shows in it.
    /// </summary>
    public void Scan(object source, EventArgs e)
    {
        if (!hasDetector) return;
        var ui = OfferBoard.local;
        if (ui == null) return;
        if (IsOfferingToLocalPlayer)
        {
            ui.SetSpawner(this);
            ui.SetSpawnables(spawnables);
            return;
        }
        // Another building that still has one of the player's objects at its door keeps its offer.
        var current = ui.GetSpawner();
        if (current != null && current != this && current.IsAlive && current.IsOfferingToLocalPlayer) return;
        ui.SetSpawnables(null);
    }

    // A loop rather than a predicate bound to this building, which would allocate at every detection.
    private bool SideAtTheDoor()
    {
        string side = Side;
        foreach (var d in detector!.detected)
        {
            if (d != null && d.IsAlive && d.SceneObject.ActiveInHierarchy && d.CompareTag(side)) return true;
        }
        return false;
    }

    /// <summary>
    /// Produces one unit of <paramref name="spawnable"/>: charges its price to the building's
    /// side, takes it from the pool, places it at the spawn point facing the point's way, gives it
    /// the building's side, and sends it on an attack-move to the rally point or a short step
    /// toward -Z. Does nothing without the type in stock, without the price in that side's purse,
    /// or while the stock is not on offer here.
    /// </summary>
    public void Spawn(SelectableObject? spawnable)
    {
        if (spawnable == null) return;
        if (spawnable.saveable == null)
        {
            Log.Error("Saveable not defined for a spawnable selectableObject");
            return;
        }
        if (!spawnables.TryGetValue(spawnable, out var left) || left <= 0) return;
        // Sold only where the side stands: finished, one of its objects at the door, and for the
        // local player the building whose stock the UI state shows.
        if (!IsOffering) return;
        string side = Side;
        bool local = IsLocalSide;
        var ui = local ? OfferBoard.local : null;
        if (ui != null && ui.GetSpawner() != this) return;
        int cost = spawnable.cost;
        if (PlayerData.GetGold(side) < cost) return;

        var p = spawnPosition != null ? spawnPosition.Position : Transform.Position;
        var forward = spawnPosition != null ? spawnPosition.Forward : Transform.Forward;
        var actor = ResourcesManager.CreateActor(spawnable.saveable.path, p);
        if (actor == null) return;
        // The pool leaves a point at the origin alone; the spawn point may be there.
        actor.Transform.Position = p;
        actor.Transform.LookAt(p + forward);
        actor.Tag = side;
        var unit = actor.GetComponent<Unit>();
        if (unit?.targetDestination != null) World.DontDestroyOnLoad(unit.targetDestination);
        actor.SetActive(true);
        float radius = unit != null ? unit.radius : 0f;
        unit?.AttackMoveTo(HasRallyPoint ? rallyPoint : new Vector3(p.X, p.Y, p.Z - radius - StepMargin), false, shift: false);

        var copy = new Dictionary<SelectableObject, int>(spawnables);
        copy[spawnable] = left - 1;
        ui?.SetSpawnables(copy);
        spawnables[spawnable] = left - 1;
        produced++;
        PlayerData.SpendGold(side, cost);

        // The tip and the reply are the local player's: another side's hire is silent here.
        if (!local) return;
        if (ui != null && ui.GetActiveGameTip().name == GameTips.hireTip) CompleteTip(GameTips.hireTip);
        if (GlobalSound.instance != null && GlobalSound.instance.IsAlive && unit != null) GlobalSound.instance.PlayResponse(unit.spawnAudioClip, true);
    }

    private void CompleteTip(string name)
    {
        World.Settings.SetInt(name, 1);
        GameTips.CheckActive();
    }
}
