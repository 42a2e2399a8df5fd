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
    // Everything the last turn was computed from and what it left, so that a unit turning on the
    // spot every frame re-turns its bar only when the result could differ.
    private bool turned;
    private Quaternion lastCameraRotation;
    private Quaternion lastParentRotation;
    private float lastParentScale;
    private float lastScalePerMetre;
    private float lastMinScale;
    private Quaternion leftRotation;
    private Vector3 leftScale;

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
        var t = Transform;
        var position = t.Position;
        var camRotation = cam.Rotation;
        var parent = t.Parent;
        var parentRotation = parent != null ? parent.Rotation : Quaternion.Identity;
        float parentScale = parent != null ? MathF.Max(1e-4f, parent.LossyScale.X) : 1f;
        if (turned && position == lastPosition && camPosition == lastCameraPosition && camRotation == lastCameraRotation &&
            parentRotation == lastParentRotation && parentScale == lastParentScale && scalePerMetre == lastScalePerMetre &&
            minScale == lastMinScale && t.LocalRotation == leftRotation && t.LocalScale == leftScale)
            return;

        t.LookAt(position + cam.Forward);
        if (scalePerMetre > 0)
        {
            float distance = Vector3.Distance(position, camPosition);
            float scale = MathF.Max(minScale, scalePerMetre * distance) / parentScale;
            if (t.LocalScale.X != scale) t.LocalScale = new Vector3(scale);
        }
        lastPosition = position;
        lastCameraPosition = camPosition;
        turned = true;
        lastCameraRotation = camRotation;
        lastParentRotation = parentRotation;
        lastParentScale = parentScale;
        lastScalePerMetre = scalePerMetre;
        lastMinScale = minScale;
        leftRotation = t.LocalRotation;
        leftScale = t.LocalScale;
    }
}
