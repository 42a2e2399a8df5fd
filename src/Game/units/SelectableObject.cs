using Engine;
using Engine.Audio;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Game.Core;
using Game.Economy;
using Game.Network;

namespace Game.Units;

/// <summary>
/// Makes a unit or building part of the game. Its team is its scene object's tag ("Own" or "Enemy").
/// It is listed by the selection registry while active, draws the selection and hover marker in
/// team colour, remembers the control groups it joined, and hands out its sibling components.
/// </summary>
public class SelectableObject : Behaviour, IMouseHoverHandler
{
    private const float SelectedAlpha = 1.0f;
    private const float PreSelectedAlpha = 0.5f;

    public delegate void OnSelected(object source, EventArgs e);

    // Set on the template.
    public NavAgent? agent;
    /// <summary>The object is present only when the chosen difficulty is at least this.</summary>
    public CrossSceneData.DIFFICULTY isDifficultyStartBonus = CrossSceneData.DIFFICULTY.Hard;
    /// <summary>The marker under the object when it is selected or pre-selected.</summary>
    public SceneObject? selectionMarker;
    public CapsuleCollider? capsuleCollider;
    /// <summary>The object's marker on the minimap.</summary>
    public SceneObject? minimapImgRect;
    public Texture2D? portrait;
    public NetworkObject? networkObject;
    public Saveable? saveable;
    public Spawner? spawner;
    public Unit? unit;
    public WithStats? withStats;
    /// <summary>Gold price when produced.</summary>
    public int cost;
    public AudioClip[] whatResponses = Array.Empty<AudioClip>();
    public AudioClip[] attackResponses = Array.Empty<AudioClip>();
    public AudioClip[] yesResponses = Array.Empty<AudioClip>();
    /// <summary>The unit can construct buildings.</summary>
    public bool builder;

    // Taken at run time.
    public Material? minimapImgRectMaterial;
    public Material? selectedMaterial;
    public bool hasCapsuleCollider;

    /// <summary>Keys of the control groups this object joined, without duplicates.</summary>
    public List<int> controlGroups = new();

    private bool _selected;
    private bool _preSelected;

    public event OnSelected? Selected;

    /// <summary>The capsule collider's radius, or 0 without one.</summary>
    public float radius => hasCapsuleCollider ? capsuleCollider!.radius : 0f;

    /// <summary>Writing false first detaches the heads-up display from the object's health changes.</summary>
    public bool selected
    {
        get => _selected;
        set
        {
            if (!value && withStats != null)
            {
                withStats.uiElement = null;
                withStats.selectedPortrait = null;
            }
            RenderSelected(_preSelected, value);
            _selected = value;
            withStats?.RefreshHealthBar();
        }
    }

    public bool preSelected
    {
        get => _preSelected;
        set
        {
            RenderSelected(value, _selected);
            _preSelected = value;
            withStats?.RefreshHealthBar();
        }
    }

    protected override void Awake()
    {
        selectionMarker ??= Transform.Find("SelectionMarker")?.SceneObject;
        minimapImgRect ??= Transform.Find("MinimapMarker")?.SceneObject;
        agent ??= GetComponent<NavAgent>();
        capsuleCollider ??= GetComponent<CapsuleCollider>();
        networkObject ??= GetComponent<NetworkObject>();
        saveable ??= GetComponent<Saveable>();
        unit ??= GetComponent<Unit>();
        withStats ??= GetComponent<WithStats>();
        selectedMaterial = selectionMarker?.GetComponent<MeshRenderer>()?.Material;
        minimapImgRectMaterial = minimapImgRect?.GetComponent<MeshRenderer>()?.Material;
        hasCapsuleCollider = capsuleCollider != null;
    }

    protected override void Start()
    {
        if (CrossSceneData.difficulty < isDifficultyStartBonus) SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        SelectableRegistry.Add(this);
        SetTeamColorSelected();
        minimapImgRect?.SetActive(true);
    }

    protected override void OnDisable()
    {
        SelectableRegistry.Remove(this);
        selectionMarker?.SetActive(false);
        // The key list stays as it is: a later activation does not rejoin, and stale keys are harmless.
        var groups = SelectableRegistry.ControlGroups;
        if (groups == null) return;
        for (int i = 0; i < controlGroups.Count; i++) groups.RemoveFromControlGroup(controlGroups[i], this);
    }

    public void OnMouseEnter()
    {
        if (!enabled) return;
        RenderSelected(true, _selected);
        _preSelected = true;
    }

    public void OnMouseExit()
    {
        if (!enabled) return;
        RenderSelected(false, _selected);
        _preSelected = false;
    }

    public void FireSelected() => Selected?.Invoke(this, EventArgs.Empty);

    /// <summary>Green for the local player's objects, dark red for another side's, yellow for anything else; keeps the marker's alpha.</summary>
    public void SetTeamColorSelected()
    {
        var color = TeamPalette.MarkerColor(Tag, GameSession.Of(World).LocalSide);
        if (selectedMaterial != null) color.a = selectedMaterial.color.a;
        if (minimapImgRectMaterial != null) minimapImgRectMaterial.color = color;
        if (selectedMaterial != null) selectedMaterial.color = color;
    }

    /// <summary>Notes the key; the group's membership itself lives in the UI state store.</summary>
    public void AddToControlGroup(int keyCode)
    {
        if (!controlGroups.Contains(keyCode)) controlGroups.Add(keyCode);
    }

    public NavAgent? GetAgent() => agent;
    public bool GetBuilder() => builder;
    public NetworkObject? GetOnlineObject() => networkObject;
    public Saveable? GetSaveable() => saveable;
    public Spawner? GetSpawner() => spawner;
    public Unit? GetUnit() => unit;
    public WithStats? GetWithStats() => withStats;

    /// <summary>Deactivates the object; it is kept for reuse, not destroyed.</summary>
    public void Destroy(SceneObject obj) => obj.SetActive(false);

    private void RenderSelected(bool isPreSelected, bool isSelected)
    {
        if (!enabled || selectionMarker == null) return;
        if (isPreSelected || isSelected)
        {
            if (!selectionMarker.ActiveSelf) selectionMarker.SetActive(true);
            if (selectedMaterial == null) return;
            float alpha = isSelected ? SelectedAlpha : PreSelectedAlpha;
            var c = selectedMaterial.color;
            if (c.a != alpha) selectedMaterial.color = c.WithAlpha(alpha);
        }
        else if (selectionMarker.ActiveSelf)
        {
            selectionMarker.SetActive(false);
        }
    }
}
