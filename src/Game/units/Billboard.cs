using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Units;

/// <summary>
/// Keeps a health bar turned like the camera, re-turning only when it or the camera moved; with
/// <see cref="scalePerMetre"/> it also grows with the camera's distance, so it keeps its size on screen.
/// </summary>
public class Billboard : Behaviour
{
    /// <summary>World scale per metre of distance to the camera; 0 keeps the scale as it is.</summary>
    public float scalePerMetre;
    /// <summary>The world scale never goes below this, so that a close camera still sees a bar over the unit.</summary>
    public float minScale;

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
        var camPosition = cam.Transform.Position;
        if (Transform.Position == lastPosition && camPosition == lastCameraPosition) return;
        Turn(cam.Transform, camPosition);
    }

    /// <summary>Faces the way the camera looks and remembers both positions.</summary>
    public void UpdateRotation()
    {
        var cam = Camera.MainOf(World);
        if (cam == null) return;
        Turn(cam.Transform, cam.Transform.Position);
    }

    private void Turn(Transform cam, Vector3 camPosition)
    {
        var position = Transform.Position;
        Transform.LookAt(position + cam.Forward);
        if (scalePerMetre > 0)
        {
            float distance = Vector3.Distance(position, camPosition);
            float parent = Transform.Parent != null ? MathF.Max(1e-4f, Transform.Parent.LossyScale.X) : 1f;
            float scale = MathF.Max(minScale, scalePerMetre * distance) / parent;
            if (Transform.LocalScale.X != scale) Transform.LocalScale = new Vector3(scale);
        }
        lastPosition = position;
        lastCameraPosition = camPosition;
    }
}
