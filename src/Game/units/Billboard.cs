using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Units;

/// <summary>Keeps a health bar turned like the camera, re-turning only when it or the camera moved.</summary>
public class Billboard : Behaviour
{
    private Vector3 lastPosition;
    private Vector3 lastCameraPosition;

    protected override void Start()
    {
        lastPosition = Transform.Position;
        var cam = Camera.MainOf(World);
        if (cam != null) lastCameraPosition = cam.Transform.Position;
        // Face the camera from the first frame on, not only after the first move.
        UpdateRotation();
    }

    protected override void LateUpdate()
    {
        var cam = Camera.MainOf(World);
        if (cam == null) return;
        if (Transform.Position == lastPosition && cam.Transform.Position == lastCameraPosition) return;
        UpdateRotation();
    }

    /// <summary>Faces the way the camera looks and remembers both positions.</summary>
    public void UpdateRotation()
    {
        var cam = Camera.MainOf(World);
        if (cam == null) return;
        var position = Transform.Position;
        Transform.LookAt(position + cam.Transform.Forward);
        lastPosition = position;
        lastCameraPosition = cam.Transform.Position;
    }
}
