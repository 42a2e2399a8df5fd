using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Data.Maps;
using Game.Data.Resources;
using Game.Input;
using Game.Units;

namespace Game.Desktop;

/// <summary>
/// The window benchmark's fight: once the map is loaded, two armies of <see cref="PerSide"/> units
/// (two swordsmen to every archer, in ranks) stand where the main camera looks and are sent at each
/// other. They are made very tough, so the melee and the number of figures hold for the whole run.
/// </summary>
public sealed class BenchBattle : Behaviour
{
    private const float Spacing = 1.6f;
    private const int Ranks = 10;
    private const float Gap = 8f;

    public int PerSide;

    private readonly List<Unit> _own = new();
    private readonly List<Unit> _enemy = new();
    private bool _spawned;
    private bool _ordered;

    protected override void Update()
    {
        if (_ordered) return;
        if (_spawned)
        {
            // One frame after activation, when the units have settled on the ground and the grid.
            foreach (var u in _own) u.AttackMoveTo(new Vector3(u.Transform.Position.X, 0, u.Transform.Position.Z + 3 * Gap), false);
            foreach (var u in _enemy) u.AttackMoveTo(new Vector3(u.Transform.Position.X, 0, u.Transform.Position.Z - 3 * Gap), false);
            _ordered = true;
            return;
        }
        if (MapController.instance is not { IsAlive: true, hasMap: true }) return;
        var cam = Camera.MainOf(World);
        if (cam == null) return;

        var center = GroundPoint(cam);
        int files = Math.Max(1, (PerSide + Ranks - 1) / Ranks);
        Army(RTSUtil.own, center, -1, files, _own);
        Army(RTSUtil.enemy, center, 1, files, _enemy);
        Log.Info($"Benchmark fight: {PerSide} units a side at ({center.X:0.#}, {center.Z:0.#})");
        _spawned = true;
    }

    /// <summary>Where the middle of the view meets the ground.</summary>
    private static Vector3 GroundPoint(Camera cam)
    {
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        if (ray.Direction.Y > -1e-3f) return new Vector3(cam.Transform.Position.X, 0, cam.Transform.Position.Z);
        float t = -ray.Origin.Y / ray.Direction.Y;
        var p = ray.Origin + ray.Direction * t;
        return new Vector3(p.X, 0, p.Z);
    }

    private void Army(string tag, Vector3 center, int side, int files, List<Unit> units)
    {
        int placed = 0;
        for (int rank = 0; rank < Ranks && placed < PerSide; rank++)
            for (int file = 0; file < files && placed < PerSide; file++, placed++)
            {
                bool archer = rank >= Ranks * 2 / 3;
                var o = ResourcesManager.CreateActor(archer ? UnitTemplates.Archer : UnitTemplates.Swordsman);
                if (o == null) return;
                o.Tag = tag;
                o.Transform.Position = center + new Vector3((file - files / 2f) * Spacing, 0, side * (Gap + rank * Spacing));
                o.Transform.Rotation = Mathf.Euler(0, side > 0 ? 180 : 0, 0);
                o.SetActive(true);
                var u = o.GetComponent<Unit>();
                if (u == null) continue;
                if (u.withStats != null) u.withStats.stats.health = 1_000_000;
                units.Add(u);
            }
    }
}
