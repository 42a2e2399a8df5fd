/*
 * Draws a window of grid lines around the pointer while a building type is chosen. Start builds a
 * fixed pool of stretched cubes under one root object, and LateUpdate toggles that root and has
 * Place move the pooled lines each frame.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Core;

namespace Game.Construction;

/// <summary>Faint grid lines around the pointer while a building is being placed.</summary>
public class GridLines : Behaviour
{
    /// <summary>Cells shown on each side of the pointer's cell.</summary>
    public int reach = 3;
    public float thickness = 0.07f;
    public GridBuildingSystem3D? system;

    private readonly Material _material = new(new Color(1f, 1f, 1f, 0.28f), unlit: true) { Transparent = true, Name = "GridLines" };
    private readonly List<Transform> _alongX = new();
    private readonly List<Transform> _alongZ = new();
    private SceneObject? _root;

    protected override void Start()
    {
        _root = World.CreateObject("GridLines", SceneObject);
        // A window of 2 * reach + 1 cells has one more boundary than cells: reach 3 gives 7 cells
        // and 8 lines each way. Raising reach after this leaves the far boundaries without lines.
        for (int i = 0; i <= 2 * reach + 1; i++)
        {
            _alongX.Add(Line("X" + i));
            _alongZ.Add(Line("Z" + i));
        }
        _root.SetActive(false);
    }

    private Transform Line(string name)
    {
        var o = ModelParts.Add(_root!, name, Primitives.Cube, _material, Vector3.Zero, Vector3.One);
        o.GetComponent<MeshRenderer>()!.CastShadows = false;
        return o.Transform;
    }

    protected override void LateUpdate()
    {
        var g = GridBuildingSystem3D.grid;
        bool show = system != null && system.isPlacing && g != null;
        Vector3 pointer = default;
        if (show)
        {
            pointer = ScenePointer.GroundPoint();
            // A pointer with no ground under it gives a non-finite point, which must not reach the
            // line positions.
            show = Mathf.IsFinite(pointer);
        }
        if (_root == null) return;
        if (_root.ActiveSelf != show) _root.SetActive(show);
        if (show) Place(g!, pointer);
    }

    private void Place(GridXZ<GridObject> g, Vector3 pointer)
    {
        g.GetXZ(pointer, out int px, out int pz);
        float cs = g.GetCellSize();
        int x0 = Math.Max(0, px - reach), x1 = Math.Min(g.GetWidth(), px + reach + 1);
        int z0 = Math.Max(0, pz - reach), z1 = Math.Min(g.GetHeight(), pz + reach + 1);
        var o = g.GetOriginPosition();
        float y = o.Y + 0.04f;
        for (int i = 0; i < _alongX.Count; i++)
        {
            // Lines along x sit on z boundaries, lines along z on x boundaries.
            int z = z0 + i, x = x0 + i;
            SetLine(_alongX[i], z <= z1 && x1 > x0, new Vector3(o.X + (x0 + x1) * 0.5f * cs, y, o.Z + z * cs), new Vector3((x1 - x0) * cs, 0.01f, thickness));
            SetLine(_alongZ[i], x <= x1 && z1 > z0, new Vector3(o.X + x * cs, y, o.Z + (z0 + z1) * 0.5f * cs), new Vector3(thickness, 0.01f, (z1 - z0) * cs));
        }
    }

    private static void SetLine(Transform t, bool on, Vector3 position, Vector3 scale)
    {
        if (t.SceneObject.ActiveSelf != on) t.SceneObject.SetActive(on);
        // A hidden line keeps its old placement, which is set again before it is next drawn.
        if (!on) return;
        t.Position = position;
        t.LocalScale = scale;
    }
}
