using System.Numerics;
using Engine;
using Engine.UI.Events;

namespace Game.Core;

/// <summary>Where the pointer is in the game scene: over the interface, or over which point of the terrain.</summary>
public static class ScenePointer
{
    public const float RayLength = 150f;

    private static GameSession S => GameSession.Current;

    private static World? World => S.SceneCamera is { IsAlive: true } cam ? cam.World : null;

    /// <summary>Whether an interface element is under the pointer; hands back the topmost one.</summary>
    public static bool IsOverInterface(out RaycastResult raycastResult)
    {
        raycastResult = default;
        var world = World;
        if (world == null) return false;
        var s = S;
        var eventData = s.EventDataCurrentPosition ??= new PointerEventData(world.EventSystem);
        eventData.position = world.Input.PointerPosition;
        world.EventSystem.RaycastAll(eventData, s.RaycastResults);
        if (s.RaycastResults.Count == 0) return false;
        raycastResult = s.RaycastResults[0];
        return true;
    }

    public static bool IsOverInterface() => IsOverInterface(out _);

    /// <summary>The terrain point under the pointer, or +infinity on every axis when there is none within reach.</summary>
    public static Vector3 GroundPoint()
    {
        var world = World;
        if (world == null) return Mathf.NoPoint;
        var ray = S.SceneCamera!.ScreenPointToRay(world.Input.PointerPosition);
        return world.Physics.Raycast(ray, RayLength, LayerMasks.terrain, out var hit) ? hit.point : Mathf.NoPoint;
    }
}
