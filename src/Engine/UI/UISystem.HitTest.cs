using System.Numerics;
using Engine.UI.Events;

namespace Engine.UI;

public sealed partial class UISystem
{
    /// <summary>
    /// Every raycast-target graphic under a screen point, topmost first: later siblings above
    /// earlier ones and children above parents, canvases by sorting order, world panels below
    /// screen canvases. Inactive objects, disabled graphics, graphics that are no raycast target
    /// and subtrees of a canvas group that blocks no raycasts are skipped.
    /// </summary>
    public void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        OrderCanvases(blockingOnly: true);
        _mode = Mode.Hit;
        _point = screen;
        _hits = results;
        _depth = 0;
        foreach (var (canvas, _) in _order)
        {
            if (!canvas.blocksRaycasts || !RootSpace(canvas, out var s)) continue;
            Walk(canvas.rectTransform, s, new WalkState { Alpha = 1, Blocks = true });
        }
        _hits = null;
        results.Reverse();
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            r.index = i;
            results[i] = r;
        }
    }
}
