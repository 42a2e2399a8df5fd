using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Game;
using Game.Core;
using Game.Data.Maps;
using Game.Data.Saves;
using Game.Flow;
using Game.UI;

namespace Bench;

/// <summary>
/// The menu's work: drawing a map's picture from its template (once per map when the menu
/// opens), resizing a 1920 x 1080 screen to the save picture, and reading a saved Village game
/// back (what the Continue list does for every file).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MenuBench
{
    private MapTemplate _village = null!;
    private Texture2D _screen = null!;
    private byte[] _save = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost();
        GameSetup.Register(host.World);
        _village = MapTemplateLoader.Read(host.World, MapTemplateLoader.Prefix + "Village")!;
        _screen = new Texture2D(1920, 1080);
        new Random(3).NextBytes(_screen.Pixels);

        CrossSceneData.mapName = "Village";
        host.World.Scenes.LoadSceneNow(GameScene.SceneName);
        host.Step(5);
        var folder = Path.Combine(Path.GetTempPath(), "menubench-" + Guid.NewGuid().ToString("N"));
        var path = SaveManager.Save(host.World, new ScreenSavePicture(_screen), folder, DateTime.Now)!;
        _save = File.ReadAllBytes(path);
        Directory.Delete(folder, true);
        Console.WriteLine($"// Village save: {_save.Length} bytes");
    }

    [Benchmark]
    public Texture2D MapPictureVillage() => MapPicture.Draw(_village, MainMenu.PictureSize);

    [Benchmark]
    public Texture2D SavePicture1080p() => ScreenSavePicture.Resize(_screen, 360, 202);

    [Benchmark]
    public SavedGame ReadVillageSave() => SaveFileReader.Read(new MemoryStream(_save));
}
