/*
 * Checks that the map and difficulty picked in the main menu are shown again later. The choice
 * travels through static CrossSceneData while the program runs and through the world's
 * SettingsStore between runs. The tests press the menu's own methods or write the stored keys
 * directly, start MainScene, and read the static fields back. Settings must be in place before the
 * scene starts, because the stored choice is expected to show after one frame.
 */
using Engine;
using Game;

namespace Game.Tests.Flow;

public class MenuChoiceTests
{
    /// <summary>
    /// The second map is the first one's text with the quoted name replaced. Tiny is inserted
    /// first, yet the tests expect Second when a stored map is missing, so the menu's listing does
    /// not follow insertion order.
    /// </summary>
    private static Dictionary<string, string> TwoMaps() => new() { ["Tiny"] = TestMaps.Tiny, ["Second"] = TestMaps.Tiny.Replace("\"Tiny\"", "\"Second\"") };

    [Fact]
    public void TheLastMenuChoiceComesBackAfterAGame()
    {
        using var w = FlowWorld.WithMaps(TwoMaps());
        w.Start("MainScene").Frames(1);
        w.World.FindFirst<MainMenu>()!.SetMapName("Second");
        w.World.FindFirst<DifficultyPicker>()!.SetHardDifficulty();
        w.World.FindFirst<SceneController>()!.LoadGameScene();
        w.Frames(2);
        Assert.Equal("Second", MapController.instance!.mapComp!.name);

        GameManager.LoadMainScene();
        w.Frames(2);

        Assert.Equal("MainScene", w.World.Scenes.ActiveSceneName);
        Assert.Equal("Second", CrossSceneData.mapName);
        Assert.Equal(CrossSceneData.DIFFICULTY.Hard, CrossSceneData.difficulty);
        var menu = w.World.FindFirst<MainMenu>()!;
        Assert.Equal(MenuStyle.Chosen, menu.mapButtons["Second"].color);
        Assert.Equal(MenuStyle.Chosen, menu.difficultyButtons[CrossSceneData.DIFFICULTY.Hard].color);
    }

    [Fact]
    public void TheLastMenuChoiceComesBackAfterTheProgramStartsAgain()
    {
        var dir = Directory.CreateTempSubdirectory("menu-choice-");
        try
        {
            var path = Path.Combine(dir.FullName, "settings.json");
            // The first world is disposed at the end of this block, so only the settings file can
            // carry the choice into the second world.
            using (var first = FlowWorld.WithMaps(TwoMaps()))
            {
                first.World.Settings = new SettingsStore(path);
                first.Start("MainScene").Frames(1);
                first.World.FindFirst<MainMenu>()!.SetMapName("Second");
                first.World.FindFirst<DifficultyPicker>()!.SetEasyDifficulty();
                first.World.FindFirst<SceneController>()!.LoadGameScene();
                first.Frames(1);
            }

            using var again = FlowWorld.WithMaps(TwoMaps());
            // Proves that Easy did not survive in the static field, so the Easy expected below
            // must come from the file.
            Assert.Equal(CrossSceneData.DIFFICULTY.Normal, CrossSceneData.difficulty);
            again.World.Settings = new SettingsStore(path);
            again.Start("MainScene").Frames(1);

            Assert.Equal("Second", CrossSceneData.mapName);
            Assert.Equal(CrossSceneData.DIFFICULTY.Easy, CrossSceneData.difficulty);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The stored numbers 0 and 2 stand for Hard and Easy. 7 matches no difficulty and gives
    /// Normal, while the valid map stored beside it is still accepted.
    /// </summary>
    [Theory]
    // A map that is gone leaves the first map listed, as without a stored choice.
    [InlineData("Gone", 0, "Second", CrossSceneData.DIFFICULTY.Hard)]
    [InlineData("Second", 7, "Second", CrossSceneData.DIFFICULTY.Normal)]
    [InlineData("Second", 2, "Second", CrossSceneData.DIFFICULTY.Easy)]
    public void AStoredChoiceThatNoLongerFitsIsIgnored(string map, int difficulty, string shownMap, CrossSceneData.DIFFICULTY shownDifficulty)
    {
        using var w = FlowWorld.WithMaps(TwoMaps());
        w.World.Settings.SetString(MenuChoice.MapKey, map);
        w.World.Settings.SetInt(MenuChoice.DifficultyKey, difficulty);

        w.Start("MainScene").Frames(1);

        Assert.Equal(shownMap, CrossSceneData.mapName);
        Assert.Equal(shownDifficulty, CrossSceneData.difficulty);
    }
}
