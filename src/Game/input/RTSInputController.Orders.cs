using System.Numerics;
using Engine;
using Engine.Navigation;
using Game.Core;
using Game.Data.Resources;
using Game.Orders;
using Game.Units;
using Protocol.Orders;

namespace Game.Input;

// Orders: a secondary press moves, attacks or follows; moves spread the selection on rings.
public partial class RTSInputController
{
    /// <summary>Secondary-button orders: attack or follow a clicked object, else move to the ground point.</summary>
    private void OrderInput(bool isOverUI)
    {
        if (isOverUI || uiState.GetState() == UIState.ACTION_STATE.Build || !Input.GetMouseButtonDown(1)) return;
        var selection = uiState.GetSelected();
        if (selection == null || selection.Count == 0 || selection[0] == null || !selection[0].CompareTag(RTSUtil.own)) return;
        ClearDoublePress();
        var pointer = Pointer;
        clickedBeforeDrag = RTSSelection.GetSelectableAtPosition(pointer);
        if (clickedBeforeDrag != null)
        {
            CommandToClickedUnit(clickedBeforeDrag.CompareTag(RTSUtil.enemy));
            return;
        }
        ray = cam!.ScreenPointToRay(pointer);
        if (RallyInput(selection, ray)) return;
        HandleMovement(ray, false);
    }

    /// <summary>Objects the orders may reach: alive and active (a dead unit waits in the pool, inactive).</summary>
    private static bool Exists(SelectableObject? s) => s != null && s.IsAlive && s.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Orders the selection against <c>clickedBeforeDrag</c>: an attack on it, or following it.
    /// Only the order waits for the next physics step; the reply plays now.
    /// </summary>
    public void CommandToClickedUnit(bool isAttackTarget)
    {
        bool queued = ShiftHeld;
        if (!queued) SetState(UIState.ACTION_STATE.Default);
        var target = clickedBeforeDrag;
        clickedBeforeDrag = null;
        if (target == null) return;
        string tag = target.Tag;
        var selection = uiState.GetSelected();
        if (selection == null) return;

        bool first = true;
        var units = new List<uint>();
        if (isAttackTarget && (tag == RTSUtil.enemy || tag == RTSUtil.own))
        {
            foreach (var s in selection.ToArray())
            {
                if (!Exists(s) || !s.enabled) continue;
                if (first) GlobalSound.RandomResponse(s.attackResponses);
                first = false;
                if (s.unit != null && target.withStats != null && OrderIds.TryGet(s.unit, out var id)) units.Add(id);
            }
            if (units.Count > 0 && OrderIds.TryGet(target, out var targetId))
                World.GetSystem<OrderQueue>().Issue(new AttackOrder(Seats.Own, queued, units, targetId));
            return;
        }
        foreach (var s in selection.ToArray())
        {
            if (!Exists(s) || !s.enabled || s.unit == null) continue;
            if (first) GlobalSound.RandomResponse(s.yesResponses);
            first = false;
            if (OrderIds.TryGet(s.unit, out var id)) units.Add(id);
        }
        if (units.Count > 0 && OrderIds.TryGet(target, out var followedId))
            World.GetSystem<OrderQueue>().Issue(new FollowOrder(Seats.Own, queued, units, followedId));
    }

    /// <summary>
    /// Moves or attack-moves the selection to the ground point under <paramref name="orderRay"/>,
    /// in formation: the destinations are worked out here, one per unit, and the order carries them.
    /// </summary>
    public void HandleMovement(Ray orderRay, bool isAttackMove)
    {
        bool queued = ShiftHeld;
        if (!queued) SetState(UIState.ACTION_STATE.Default);
        var selection = uiState.GetSelected();
        if (selection == null || selection.Count == 0) return;
        if (!World.Physics.Raycast(orderRay, RTSUtil.RayLength, RTSSelection.terrainLayerMask, out var hit)) return;
        var target = hit.point;

        SelectableObject? refUnit = null;
        foreach (var s in selection)
            if (Exists(s) && s.enabled && s.CompareTag(RTSUtil.own) && s.unit != null && s.unit.IsAlive && s.unit.enabled)
            {
                refUnit = s;
                break;
            }
        if (refUnit == null) return;
        if (!QueryPath(refUnit.agent, target)) return;

        var marker = ResourcesManager.CreateActor(MovePointer.TemplatePath, target);
        if (marker != null)
        {
            marker.GetComponent<MovePointer>()?.SetColor(isAttackMove);
            marker.SetActive(true);
        }

        pathDestinations = new List<Vector3>();
        int amount = selection.Count;
        float radius = refUnit.radius;
        while (amount > 0)
        {
            float offset = amount == 1 ? 0f : radius * amount * 0.25f;
            GenerateCirclePathDestination(refUnit, ref amount, target, offset, pathDestinations, selection, out _);
        }

        var units = selection.ToArray();
        var destinations = new List<UnitDestination>();
        bool first = true;
        for (int i = 0; i < units.Length; i++)
        {
            var s = units[i];
            if (!Exists(s) || !s.enabled || s.unit == null) continue;
            var destination = pathDestinations[i];
            // Only an entry without a navigation agent holds the placeholder; never send a unit to infinity.
            if (!Mathf.IsFinite(destination)) continue;
            if (OrderIds.TryGet(s.unit, out var id)) destinations.Add(new UnitDestination(id, destination));
            if (isAttackMove)
            {
                if (first) GlobalSound.RandomResponse(s.attackResponses);
            }
            else
            {
                if (first) GlobalSound.RandomResponse(s.yesResponses);
                RTSUtil.CompleteTip(RTSUtil.moveTip);
            }
            first = false;
        }
        if (destinations.Count > 0) World.GetSystem<OrderQueue>().Issue(new MoveOrder(Seats.Own, queued, isAttackMove, destinations));
    }

    /// <summary>
    /// Appends one ring of destinations around <paramref name="targetPosition"/>, about half of
    /// what is still to make, on an arc from +x toward 180 degrees. An entry whose own path to the
    /// target is invalid still takes its place on the ring (the current point), so every entry
    /// gets exactly one destination and the unit tries to get as near as it can.
    /// </summary>
    public void GenerateCirclePathDestination(SelectableObject refUnit, ref int amount, Vector3 targetPosition, float offset,
        List<Vector3> destinations, List<SelectableObject> units, out int generatedAmount)
    {
        generatedAmount = 0;
        if (amount < 1) return;
        int step = 360 / amount;
        int angle = 0;
        var point = targetPosition + new Vector3(offset, 0, 0);
        int i = 0;
        while (true)
        {
            int index = destinations.Count;
            var entry = index < units.Count ? units[index] : null;
            if (generatedAmount > 0 && (!Exists(entry) || !entry!.enabled || entry.agent == null))
            {
                destinations.Add(Mathf.NoPoint);
                amount--;
                generatedAmount++;
            }
            else
            {
                // The path is asked for its status only; an invalid one keeps the point too (see above).
                if (generatedAmount > 0) QueryPath(entry!.agent, targetPosition);
                destinations.Add(point);
                amount--;
                generatedAmount++;
                angle += step;
                float rad = angle * Mathf.Deg2Rad;
                point = targetPosition + new Vector3(MathF.Cos(rad), 0, MathF.Sin(rad)) * offset;
                i++;
            }
            if (i >= amount) return;
        }
    }

    /// <summary>Whether the agent has a valid path to <paramref name="target"/>; a disabled agent is switched on for the query.</summary>
    private bool QueryPath(NavAgent? agent, Vector3 target)
    {
        if (agent == null || !agent.IsAlive) return false;
        bool wasDisabled = !agent.enabled;
        if (wasDisabled) agent.enabled = true;
        agent.CalculatePath(target, path);
        if (wasDisabled) agent.enabled = false;
        return path.status != PathStatus.Invalid;
    }
}
