using System.Numerics;
using Engine;

namespace Game.Economy;

// The rally point: where the building's new units attack-move to, shown by a flag while it is selected.
public partial class Spawner
{
    public const string RallyFlagName = "RallyFlag";

    /// <summary>The flag that marks the rally point; a child of the building, set on the template.</summary>
    public SceneObject? rallyFlag;

    /// <summary>Where new units go; "no point" when none is set and the short step applies.</summary>
    public Vector3 rallyPoint = Mathf.NoPoint;

    public bool HasRallyPoint => Mathf.IsFinite(rallyPoint);

    /// <summary>New units go to <paramref name="point"/> from now on; a point that is no point clears it.</summary>
    public void SetRallyPoint(Vector3 point)
    {
        if (!Mathf.IsFinite(point))
        {
            ClearRallyPoint();
            return;
        }
        rallyPoint = point;
        UpdateRallyFlag();
    }

    public void ClearRallyPoint()
    {
        rallyPoint = Mathf.NoPoint;
        HideRallyFlag();
    }

    private void UpdateRallyFlag()
    {
        if (rallyFlag == null || !rallyFlag.IsAlive) return;
        bool show = HasRallyPoint && selectable != null && selectable.selected && IsLocalSide;
        if (show)
        {
            if (rallyFlag.Transform.Position != rallyPoint) rallyFlag.Transform.Position = rallyPoint;
            if (!rallyFlag.ActiveSelf) rallyFlag.SetActive(true);
        }
        else if (rallyFlag.ActiveSelf)
        {
            rallyFlag.SetActive(false);
        }
    }

    private void HideRallyFlag()
    {
        if (rallyFlag != null && rallyFlag.IsAlive && rallyFlag.ActiveSelf) rallyFlag.SetActive(false);
    }
}
