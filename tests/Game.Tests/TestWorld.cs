using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Game;

namespace Game.Tests;

/// <summary>
/// A headless game for scenario tests: a flat open map with a scanned path graph, the game's
/// templates and balance file, a game of its own, and helpers to spawn objects and
/// step time. <c>TestWorld.WithMap().Spawn(...).Step(seconds)</c>.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float FrameSeconds = 1f / 30f;

    private readonly LogCapture _log;

    private TestWorld(float width, float depth)
    {
        Engine.Log.WriteToConsole = false;
        Host = new HeadlessHost(null, FrameSeconds);
        _log = new LogCapture(World);
        // Every scan in every scenario is checked against the detector's objects themselves.
        GameSession.Of(World).VerifyScans = true;
        // Deaths end the game and a lost game reloads, as in a registered game.
        GameManager.Attach(GameSession.Of(World));
        UnitTemplates.Register(World.Resources);
        UIState = new UIStateCurrent();
        RTSSelection.Prepare(null, UIState);

        var ground = World.CreateObject("Ground");
        ground.Layer = GameLayers.Terrain;
        var terrain = ground.AddComponent<TerrainCollider>();
        terrain.width = width;
        terrain.length = depth;
        Graph = World.Navigation.Graph;
        Graph.Center = Vector3.Zero;
        Graph.Width = (int)MathF.Ceiling(width / Graph.NodeSize);
        Graph.Depth = (int)MathF.Ceiling(depth / Graph.NodeSize);
        Graph.GroundMask = 1 << GameLayers.Terrain;
        Graph.ObstacleMask = GameLayers.NavigationObstacleMask;
        Graph.Scan();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public ScriptedInput Input => Host.Input;
    public UIStateCurrent UIState { get; }
    public PathGraph Graph { get; }
    /// <summary>Every line logged since the world was made.</summary>
    public LogCapture Log => _log;

    /// <summary>A flat open map of <paramref name="width"/> x <paramref name="depth"/> around the origin.</summary>
    public static TestWorld WithMap(float width = 80f, float depth = 80f) => new(width, depth);

    /// <summary>A box obstacle on the "Obstacle" layer; the path graph is scanned again.</summary>
    public TestWorld Obstacle(Vector3 center, Vector3 size)
    {
        var o = World.CreateObject("Obstacle");
        o.Layer = GameLayers.Obstacle;
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().size = size;
        Graph.Scan();
        return this;
    }

    /// <summary>An object from the template pool, tagged for its side, placed and activated.</summary>
    public SceneObject Spawn(string templatePath, string tag, Vector3 position, float yawDegrees = 0f)
    {
        using var current = World.Enter();
        var o = ResourcesManager.CreateActor(templatePath) ?? throw new InvalidOperationException("No template " + templatePath);
        o.Tag = tag;
        o.Transform.Position = position;
        o.Transform.Rotation = Mathf.Euler(0, yawDegrees, 0);
        o.SetActive(true);
        return o;
    }

    public Unit SpawnUnit(string templatePath, string tag, Vector3 position, float yawDegrees = 0f) =>
        Spawn(templatePath, tag, position, yawDegrees).GetComponent<Unit>()!;

    /// <summary>Runs whole frames covering at least <paramref name="seconds"/> of game time.</summary>
    public TestWorld Step(float seconds)
    {
        Host.StepSeconds(seconds);
        return this;
    }

    public TestWorld Frames(int frames)
    {
        Host.Step(frames);
        return this;
    }

    /// <summary>Steps until the condition holds, at most <paramref name="maxSeconds"/>; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds) =>
        Host.RunUntil(condition, (int)MathF.Ceiling(maxSeconds / FrameSeconds));

    /// <summary>Holds or releases the left Shift key; the game sees it from the next frame on, so one frame is run.</summary>
    public TestWorld HoldShift(bool held)
    {
        if (held) Input.KeyDown(KeyCode.LeftShift);
        else Input.KeyUp(KeyCode.LeftShift);
        return Frames(1);
    }

    public void Dispose()
    {
        var mismatches = _log.Errors.Where(l => l.Contains("scan cards chose", StringComparison.Ordinal)).ToList();
        bool mismatched = GameSession.Of(World).scanMismatches != 0;
        _log.Dispose();
        if (mismatched) throw new InvalidOperationException("A scan's cards disagreed with its objects: " + string.Join("; ", mismatches));
    }

}
