using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Data;

/// <summary>A headless world of its own, with a capture of its log.</summary>
internal sealed class DataWorld : IDisposable
{
    public DataWorld()
    {
        Host = new HeadlessHost();
        Logs = new LogCapture(World);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public LogCapture Logs { get; }

    /// <summary>How often each template factory ran.</summary>
    public Dictionary<string, int> Built { get; } = new();

    /// <summary>Registers a template of one object carrying a saveable with the path, plus whatever <paramref name="setUp"/> adds.</summary>
    public void Template(string path, Action<SceneObject>? setUp = null, string? presetLocalId = null, Vector3? at = null)
    {
        World.Resources.RegisterTemplate(path, w =>
        {
            Built[path] = Built.GetValueOrDefault(path) + 1;
            var o = w.CreateObject(path.Split('/')[^1]);
            if (at is Vector3 p) o.Transform.Position = p;
            var s = o.AddComponent<Saveable>();
            s.id = path.Split('/')[^1] + "-template";
            s.path = path;
            if (presetLocalId != null) s.localId = presetLocalId;
            setUp?.Invoke(o);
            return o;
        });
    }

    public void Dispose()
    {
        Logs.Dispose();
    }
}

/// <summary>Counts the moments the engine calls.</summary>
internal sealed class MomentProbe : Behaviour
{
    public int awakes, enables, disables;
    protected override void Awake() => awakes++;
    protected override void OnEnable() => enables++;
    protected override void OnDisable() => disables++;
}

internal sealed class StatsHolder : Component, ISavedStats
{
    public Stats stats = new();
    public Stats? SavedStats => stats;
}

internal sealed class StockHolder : Component, ISavedStock
{
    public List<SpawnUnitStruct> spawnableStructs = new();
    public List<SpawnUnitStruct>? SavedStock => spawnableStructs;
}

/// <summary>A picture source that records the resize it was asked for.</summary>
internal sealed class FakePicture(int width, int height) : ISavePicture
{
    public int Width => width;
    public int Height => height;
    public List<(int width, int height)> Calls { get; } = new();
    public byte[] Png { get; } = { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 1, 2, 3 };

    public byte[] ResizeToPng(int w, int h)
    {
        Calls.Add((w, h));
        return Png;
    }
}
