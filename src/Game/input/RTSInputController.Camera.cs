using System.Numerics;
using Engine;
using Game.Units;

namespace Game.Input;

// Camera: dragging the view, panning by keys and window edges, centring on a group.
public partial class RTSInputController
{
    public void MoveInput(bool isOverUI)
    {
        if (BoxActive || cam == null) return;
        var pointer = Pointer;
        if (Input.GetMouseButtonDown(0))
        {
            ray = cam.ScreenPointToRay(pointer);
            if (RTSUtil.plane.Raycast(ray, out float enter)) dragStartPos = ray.GetPoint(enter);
        }
        if (Input.GetMouseButton(0) && !StartedOnMinimap())
        {
            var dragRay = cam.ScreenPointToRay(pointer);
            if (RTSUtil.plane.Raycast(dragRay, out float enter))
            {
                dragCurrentPos = dragRay.GetPoint(enter);
                // Signed on purpose: only a drag toward -x or -z passes the threshold this way.
                if (dragStartPos.X - dragCurrentPos.X > DragThreshold || dragStartPos.Z - dragCurrentPos.Z > DragThreshold)
                    ClearDoublePress();
                newPos = Transform.Position + dragStartPos - dragCurrentPos;
            }
        }
        float factor = Mathf.Clamp01(Time.deltaTime * moveTime);
        var rig = Transform.Position;
        if (newPos != rig)
        {
            if (newPos.X != rig.X) newPos.X = Math.Clamp(newPos.X, RTSUtil.xMapClamp[0], RTSUtil.xMapClamp[1]);
            if (newPos.Z != rig.Z) newPos.Z = Math.Clamp(newPos.Z, RTSUtil.zMapClamp[0], RTSUtil.zMapClamp[1]);
            Transform.Position = Vector3.Lerp(rig, newPos, factor);
        }
        if (cameraTransform != null) cameraTransform.LocalPosition = Vector3.Lerp(cameraTransform.LocalPosition, newZoom, factor);

        OrderInput(isOverUI);
    }

    /// <summary>
    /// Whether the last press or release was over the minimap or the bottom panel, or one of their
    /// parts: a press on a button there must not drag the view.
    /// </summary>
    private bool StartedOnMinimap()
    {
        if (minimap == null && bottomPanelUIElements == null) return false;
        for (var t = raycastResult.sceneObject?.Transform; t != null; t = t.Parent)
            if (t.SceneObject == minimap || t.SceneObject == bottomPanelUIElements) return true;
        return false;
    }

    /// <summary>A letter pans the view unless the heads-up display uses it as a hotkey just now.</summary>
    private bool PanLetter(KeyCode key) => Input.GetKey(key) && keyTaken?.Invoke(key) != true;

    private void CentreOn(List<SelectableObject> objects)
    {
        var sum = Vector3.Zero;
        foreach (var s in objects) sum += s.Transform.Position;
        var centre = sum / objects.Count;
        var rig = Transform.Position;
        Transform.Position = ClampToMap(new Vector3(centre.X, rig.Y, centre.Z));
    }

    private static Vector3 ClampToMap(Vector3 p) => new(
        Math.Clamp(p.X, RTSUtil.xMapClamp[0], RTSUtil.xMapClamp[1]), p.Y,
        Math.Clamp(p.Z, RTSUtil.zMapClamp[0], RTSUtil.zMapClamp[1]));

    /// <summary>Arrow keys, W A S D (while not hotkeys) and the window's edges pan the rig along the ground, as seen from the camera.</summary>
    private void KeyboardCameraInput()
    {
        if (BoxActive || cameraTransform == null) return;
        float right = 0, forward = 0;
        if (Input.GetKey(KeyCode.RightArrow) || PanLetter(KeyCode.D)) right += 1;
        if (Input.GetKey(KeyCode.LeftArrow) || PanLetter(KeyCode.A)) right -= 1;
        if (Input.GetKey(KeyCode.UpArrow) || PanLetter(KeyCode.W)) forward += 1;
        if (Input.GetKey(KeyCode.DownArrow) || PanLetter(KeyCode.S)) forward -= 1;
        if (Input.PointerInside)
        {
            var p = Input.PointerPosition;
            float w = World.Screen.Width, h = World.Screen.Height;
            if (p.X <= edgeMargin) right -= 1;
            else if (p.X >= w - 1 - edgeMargin) right += 1;
            if (p.Y <= edgeMargin) forward -= 1;
            else if (p.Y >= h - 1 - edgeMargin) forward += 1;
        }
        right = Math.Clamp(right, -1, 1);
        forward = Math.Clamp(forward, -1, 1);
        if (right == 0 && forward == 0) return;

        var f = Planar(cameraTransform.Forward);
        var r = Planar(cameraTransform.Right);
        var move = (r * right + f * forward) * keyPanSpeed * Time.deltaTime;
        Transform.Position = ClampToMap(Transform.Position + move);
    }

    private static Vector3 Planar(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
    }
}
