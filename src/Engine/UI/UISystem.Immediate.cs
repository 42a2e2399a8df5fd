/*
 * Keeps the list of immediate-mode drawers and lets them append to the same command list once the
 * canvases are done.
 */
using Engine.UI.Immediate;

namespace Engine.UI;

/// <summary>The immediate-mode drawers, which draw after the canvases.</summary>
public sealed partial class UISystem
{
    private readonly List<IImmediateGui> _immediate = new();

    public void AddImmediate(IImmediateGui drawer)
    {
        // A drawer added twice still draws once per build.
        if (!_immediate.Contains(drawer)) _immediate.Add(drawer);
    }

    public void RemoveImmediate(IImmediateGui drawer) => _immediate.Remove(drawer);

    private void EmitImmediate()
    {
        if (_immediate.Count == 0) return;
        var gui = new ImmediateGui(_commands, World.Screen.Width, World.Screen.Height);
        // Iterates over a copy, so a drawer may add or remove drawers while drawing.
        foreach (var drawer in _immediate.ToArray())
        {
            try { drawer.OnGUI(gui); }
            catch (Exception e) { Log.Error(drawer.GetType().Name + " failed drawing: " + e.Message); }
        }
    }
}
