using Engine;
using Game;

namespace Game.Tests.Flow;

/// <summary>
/// The whole game headless: the game's registrations, the shipped maps and any test maps added
/// as text, a host stepping 30 frames a second, and a game of its own.
/// <c>FlowWorld.Create(maps).Start("GameScene").Step(seconds)</c>.
/// </summary>
public sealed class FlowWorld : IDisposable
{
    private FlowWorld(IReadOnlyDictionary<string, string>? maps, bool withShippedMaps)
    {
        Engine.Log.WriteToConsole = false;
        Host = new HeadlessHost(null, 1f / 30f);
        Log = new LogCapture(World);
        if (!withShippedMaps) World.Resources.Root = Path.Combine(Path.GetTempPath(), "no-such-resources-" + Guid.NewGuid().ToString("N"));
        foreach (var (name, json) in maps ?? new Dictionary<string, string>())
            World.Resources.AddText(MapTemplateLoader.Prefix + name, json);
        if (!withShippedMaps)
        {
            // The balance table and the unit types still come from the game's resources.
            var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
            World.Resources.AddText("Balance/1.0.0", File.ReadAllText(Path.Combine(shipped, "Balance", "1.0.0.json")));
            foreach (var file in Directory.GetFiles(Path.Combine(shipped, UnitDefinitionReader.Folder), "*.json"))
                World.Resources.AddText(UnitDefinitionReader.Folder + "/" + Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
            foreach (var file in Directory.GetFiles(Path.Combine(shipped, BuildingDefinitionReader.Folder), "*.json"))
                World.Resources.AddText(BuildingDefinitionReader.Folder + "/" + Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        }
        GameSetup.Register(World);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public LogCapture Log { get; }

    /// <summary>Only the given test maps (name to JSON text).</summary>
    public static FlowWorld WithMaps(IReadOnlyDictionary<string, string> maps) => new(maps, false);

    /// <summary>The maps that ship with the game.</summary>
    public static FlowWorld WithShippedMaps() => new(null, true);

    public FlowWorld Start(string scene)
    {
        // A pointer resting at a screen edge would scroll the camera.
        Host.Input.MoveTo(World.Screen.Width / 2f, World.Screen.Height / 2f);
        World.Scenes.LoadSceneNow(scene);
        return this;
    }

    public FlowWorld Step(float seconds)
    {
        Host.StepSeconds(seconds);
        return this;
    }

    public FlowWorld Frames(int n)
    {
        Host.Step(n);
        return this;
    }

    public List<SelectableObject> Side(string tag) =>
        RTSSelection.GetSelectables().Where(s => s.CompareTag(tag) && s.IsActiveAndEnabled).ToList();

    /// <summary>Kills an object the way combat does: through its health.</summary>
    public static void Kill(SelectableObject s) => s.GetWithStats()!.SetHealth(0, true);

    public void Dispose()
    {
        Log.Dispose();
    }

}
