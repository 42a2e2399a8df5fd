/*
 * Saves the game through the pause menu and checks both the file on disk and the message the
 * player sees. Each offline test opens the menu with Paused, which points it at a temporary folder
 * of the test's own, then saves by a click or by calling SaveGame. Failure is forced by putting a
 * plain file where a folder is needed. The online class checks that saving is refused there and
 * leaves no folder behind.
 */
using System.Formats.Nrbf;
using System.Text.RegularExpressions;
using Engine;
using Engine.Rendering;
using Game;

namespace Game.Tests.UI;

public sealed class PauseSaveTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pausesave-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only if a test or a save made it, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private static HudGame Paused(string folder)
    {
        var g = HudGame.Start();
        g.Escape();
        Assert.True(g.PauseShown);
        // Set before any save is made, so that files land in the test's folder.
        g.Menu.saveFolder = folder;
        return g;
    }

    [Fact]
    public void SaveGameFromThePauseMenuWritesADocumentTheStandardDecoderReadsAndNamesTheFile()
    {
        using var g = Paused(_folder);
        Assert.True(g.Button("SaveGame").IsActiveAndEnabled);

        g.Click(g.Button("SaveGame"));

        var file = Assert.Single(Directory.GetFiles(_folder));
        var name = Path.GetFileName(file);
        // The name is a date, a time to the minute and 17 characters of RandomUtil.alphabet. The
        // alphabet is pasted into a character class unescaped, so a character with a meaning there
        // would change the pattern.
        Assert.Matches(new Regex("^\\d{4}\\.\\d{2}\\.\\d{2}-\\d{2}\\.\\d{2}-[" + RandomUtil.alphabet + "]{17}\\.save$"), name);
        Assert.Equal("Saved as " + name, g.Menu.saveStatus!.text);

        using var stream = File.OpenRead(file);
        var root = NrbfDecoder.DecodeClassRecord(stream);
        Assert.Equal("MapData", root.TypeName.FullName);
        // _size is the private field in which List<T> keeps its count, so this asks for at least
        // one saved actor.
        Assert.True(root.GetClassRecord("actors")!.GetInt32("_size") > 0);
        var png = ((SZArrayRecord<byte>)root.GetArrayRecord("screenshot")!).GetArray();
        var picture = PngDecoder.Decode(png);
        Assert.Equal((360, SaveManager.PictureHeight(g.World.Screen.Width, g.World.Screen.Height)), (picture.Width, picture.Height));
        // The game stays paused behind the menu.
        Assert.Equal(0f, g.World.Time.timeScale);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsShownAsAnErrorAndNothingCountsAsSaved()
    {
        Directory.CreateDirectory(_folder);
        var blocked = Path.Combine(_folder, "blocked");
        // A directory cannot be created beneath a plain file, so saving to blocked/RtsGame has to
        // fail.
        File.WriteAllText(blocked, "a file where the save folder should be");
        using var g = Paused(Path.Combine(blocked, "RtsGame"));

        g.Menu.SaveGame();

        var status = g.Menu.saveStatus!.text;
        Assert.StartsWith("Not saved: ", status);
        Assert.DoesNotContain("Saved as", status);
        // The blocking file is the only entry, so the failed save left nothing beside it.
        Assert.Single(Directory.GetFileSystemEntries(_folder));
    }

    /// <summary>While its stock is read for the save, another game on another thread logs an error.</summary>
    private sealed class ErrorElsewhereWhileSaved : Component, ISavedStock
    {
        /// <summary>
        /// Must be set before the save, since the getter enters this world.
        /// </summary>
        public World? other;

        public List<SpawnUnitStruct>? SavedStock
        {
            get
            {
                var elsewhere = new Thread(() =>
                {
                    using (other!.Enter()) Log.Error("another game failed");
                });
                elsewhere.Start();
                // Waiting for the thread makes sure the foreign error is logged while this save is
                // still under way.
                elsewhere.Join();
                return null;
            }
        }
    }

    [Fact]
    public void AnErrorOfAnotherGameDuringAFailedSaveIsNotShownAsItsReason()
    {
        Directory.CreateDirectory(_folder);
        var blocked = Path.Combine(_folder, "blocked");
        File.WriteAllText(blocked, "a file where the save folder should be");
        using var other = FlowWorld.WithMaps(TestMaps.Only("Tiny", TestMaps.Tiny));
        using var g = Paused(Path.Combine(blocked, "RtsGame"));
        // The component goes on an object that has a Saveable, so that the save reads its
        // SavedStock and so triggers the foreign error.
        g.World.FindFirst<Saveable>()!.SceneObject.AddComponent<ErrorElsewhereWhileSaved>().other = other.World;

        g.Menu.SaveGame();

        // Proves that the getter ran; without this the test could pass with no foreign error at
        // all.
        Assert.Contains("another game failed", other.Log.Errors);
        var own = Assert.Single(g.Flow.Log.Errors, e => e.StartsWith("Could not save the game to", StringComparison.Ordinal));
        // The status repeats what follows ".save: " in this game's own log line: "Could not save
        // the game to x.save: reason" gives "Not saved: reason".
        Assert.Equal("Not saved: " + own[(own.IndexOf(".save: ", StringComparison.Ordinal) + ".save: ".Length)..], g.Menu.saveStatus!.text);
    }

    [Fact]
    public void OpeningTheMenuAgainClearsTheLastSaveMessage()
    {
        using var g = Paused(_folder);
        g.Menu.SaveGame();
        Assert.NotEqual("", g.Menu.saveStatus!.text);
        // The first Escape closes the menu and the second opens it again, which is when the
        // message is cleared.
        g.Escape();
        g.Escape();
        Assert.Equal("", g.Menu.saveStatus.text);
    }
}

public sealed class OnlinePauseSaveTests
{
    [Fact]
    public void AnOnlineGameOffersNoSaveAndWritesNothing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "onlinesave-" + Guid.NewGuid().ToString("N"));
        using var w = Game.Tests.Network.NetWorld.Create().Start("GameScene").Open().InChannel();
        var menu = w.World.FindFirst<PauseMenu>()!;
        menu.saveFolder = folder;
        menu.Pause();
        w.Frames(2);
        Assert.True(menu.pauseMenu!.ActiveSelf);
        Assert.False(menu.saveButton!.ActiveSelf);

        // Called directly although the button is hidden, so the refusal must come from SaveGame
        // itself.
        menu.SaveGame();

        Assert.Equal("Online games cannot be saved", menu.saveStatus!.text);
        Assert.False(Directory.Exists(folder));
    }
}
