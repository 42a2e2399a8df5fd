/*
 * Checks the main menu: the map list with its pictures, the list of saved games, and moving
 * between the menu and its panels. Each test starts a world with the shipped maps, apart from the
 * picture test, which draws a small map directly. Tests that need saves make them in the game
 * scene, return to the main scene and point the continue panel at their own folder before opening
 * it. CrossSceneData.mapName decides which map a save is listed under, so it is set before saving.
 */
using Engine;
using Engine.UI;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.UI;

public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own folder and
    /// never sees another test's saves.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "menusaves-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that save nothing may leave no folder behind, and deleting a missing one would
        // throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Looked up on each call, because loading the main scene again brings a new menu.
    /// </summary>
    private static MainMenu Menu(FlowWorld f) => f.World.FindFirst<MainMenu>()!;

    private static T Named<T>(World w, string name) where T : Component =>
        w.FindAll<T>(includeInactive: true).Single(c => c.SceneObject.Name == name);

    [Fact]
    public void EveryMapIsOfferedWithItsPictureSizeAndWhetherItIsOnline()
    {
        using var f = FlowWorld.WithShippedMaps().Start("MainScene").Frames(1);
        var menu = Menu(f);
        Assert.Equal(new[] { "Crossroads", "Highlands", "Village" }, menu.mapButtons.Keys.Order());
        foreach (var (name, image) in menu.mapButtons)
        {
            var row = image.Transform;
            var picture = row.Find("Picture")!.SceneObject.GetComponent<RawImage>()!;
            // PictureSize fixes the longer side, so the check also holds for maps that are not
            // square.
            Assert.Equal(MainMenu.PictureSize, Math.Max(picture.texture!.Width, picture.texture.Height));
            Assert.Equal("84 × 84 m", row.Find("Size")!.SceneObject.GetComponent<Text>()!.text);
            var mode = row.Find("Mode")!.SceneObject.GetComponent<Text>()!.text;
            Assert.StartsWith(name == "Crossroads" ? "Online" : "Offline", mode);
        }
    }

    [Fact]
    public void AMapPictureShowsTheOwnSideInBlueAndTheEnemyInRed()
    {
        var map = new MapTemplate
        {
            terrain = new MapTerrainData { center = new[] { 0f, 0, 0 }, width = 40, length = 20 },
            defaultSaveables =
            {
                new MapSaveableData { path = "Templates/Units/Swordsman", position = new[] { -15f, 0, -5 }, tag = "Own" },
                new MapSaveableData { path = "Templates/Units/Swordsman", position = new[] { 15f, 0, 5 }, tag = "Enemy" },
            },
        };
        // 40 units across 160 pixels is 4 pixels per unit, so the depth of 20 units gives a height
        // of 80.
        var picture = MapPicture.Draw(map, 160);
        Assert.Equal((160, 80), (picture.Width, picture.Height));
        // x -15 → 20 px, z -5 → 20 px from the bottom.
        Assert.Equal(MapPicture.Own, picture.GetPixel(20, 20), new ColorComparer());
        // The enemy at x 15, z 5 lies 35 and 15 units from the map's low corner, which is pixel
        // (140, 60) at 4 pixels per unit.
        Assert.Equal(MapPicture.Enemy, picture.GetPixel(140, 60), new ColorComparer());
    }

    [Fact]
    public void TheContinueListShowsEachSaveNewestFirstAndADamagedOneWithItsReason()
    {
        using var f = FlowWorld.WithShippedMaps();
        CrossSceneData.mapName = "Highlands";
        f.Start("GameScene").Step(0.5f);
        // Fixed dates a day apart settle the newest-first order without relying on the clock.
        SaveManager.Save(f.World, null, _folder, new DateTime(2025, 3, 1, 9, 0, 0));
        // The scene is not reloaded; changing the name is enough for the next save to be listed as
        // Village. The gold is added after the first save, so the Highlands one does not include
        // it.
        CrossSceneData.mapName = "Village";
        PlayerData.AddGold(40);
        SaveManager.Save(f.World, null, _folder, new DateTime(2025, 3, 2, 9, 0, 0));
        var damaged = SaveManager.Save(f.World, null, _folder, new DateTime(2025, 3, 3, 9, 0, 0))!;
        // Cutting the newest save to its first 40 bytes makes it unreadable, yet it must stay in
        // the list and keep its place at the top.
        File.WriteAllBytes(damaged, File.ReadAllBytes(damaged)[..40]);
        GameManager.LoadMainScene();
        f.Frames(2);

        var panel = Menu(f).continuePanel!;
        // The folder must be set before the panel opens, since opening is what fills the list.
        panel.saveFolder = _folder;
        Menu(f).OpenContinue();
        f.Frames(1);

        Assert.True(panel.SceneObject.ActiveSelf);
        var rows = panel.list!.Children.Select(t => t.SceneObject).Where(o => o.ActiveSelf).ToList();
        Assert.Equal(3, rows.Count);
        string Line(SceneObject row, string part) => row.Transform.Find(part)!.SceneObject.GetComponent<Text>()!.text;
        Assert.StartsWith("Damaged: ", Line(rows[0], "Detail"));
        Assert.False(rows[0].GetComponent<Button>()!.interactable);
        Assert.Equal("Village", Line(rows[1], "Map"));
        Assert.Equal("Saved 2025-03-02 09:00", Line(rows[1], "Date"));
        Assert.Contains("40 gold", Line(rows[1], "Detail"));
        Assert.Equal("Highlands", Line(rows[2], "Map"));
        Assert.True(rows[2].GetComponent<Button>()!.interactable);

        // Choosing the damaged one does nothing; choosing a good one continues it.
        panel.Choose(panel.slots[0]);
        f.Frames(1);
        Assert.Equal("MainScene", f.World.Scenes.ActiveSceneName);
        panel.Choose(panel.slots[1]);
        f.Frames(2);
        Assert.Equal("GameScene", f.World.Scenes.ActiveSceneName);
        Assert.Equal("Village", CrossSceneData.mapName);
        Assert.Equal(40, PlayerData.GetGold());
    }

    [Fact]
    public void ASaveOfAMapThatIsNotInstalledIsListedButCannotBeChosen()
    {
        using var f = FlowWorld.WithShippedMaps();
        f.Start("GameScene").Step(0.2f);
        // Renaming the running game's map to one that is not installed produces a readable save
        // that has no map to load.
        CrossSceneData.mapName = "Atlantis";
        SaveManager.Save(f.World, null, _folder, DateTime.Now);
        GameManager.LoadMainScene();
        f.Frames(2);
        var panel = Menu(f).continuePanel!;
        panel.saveFolder = _folder;
        panel.Open();
        var slot = Assert.Single(panel.slots);
        Assert.Contains("not installed", panel.Unplayable(slot));
        panel.Choose(slot);
        f.Frames(1);
        Assert.Equal("MainScene", f.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void WithNoSavesTheListSaysHowToMakeOne()
    {
        using var f = FlowWorld.WithShippedMaps().Start("MainScene").Frames(1);
        var panel = Menu(f).continuePanel!;
        panel.saveFolder = _folder;
        panel.Open();
        Assert.Empty(panel.slots);
        Assert.True(panel.empty!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void OptionsAndTheSavedGamesOpenOneAtATimeAndEscapeBringsTheMenuBack()
    {
        using var f = FlowWorld.WithShippedMaps().Start("MainScene").Frames(1);
        var menu = Menu(f);
        menu.continuePanel!.saveFolder = _folder;

        menu.OpenOptions();
        f.Frames(1);
        Assert.True(menu.options!.SceneObject.ActiveSelf);
        Assert.False(menu.main!.ActiveSelf);
        f.Host.Input.KeyDown(KeyCode.Escape);
        f.Frames(1);
        // The release completes the press, so that the KeyDown further down counts as a new one.
        f.Host.Input.KeyUp(KeyCode.Escape);
        f.Frames(1);
        Assert.False(menu.options.SceneObject.ActiveSelf);
        Assert.True(menu.main.ActiveSelf);

        menu.OpenContinue();
        f.Frames(1);
        Assert.False(menu.main.ActiveSelf);
        f.Host.Input.KeyDown(KeyCode.Escape);
        f.Frames(1);
        Assert.False(menu.continuePanel.SceneObject.ActiveSelf);
        Assert.True(menu.main.ActiveSelf);
    }

    private sealed class ColorComparer : IEqualityComparer<Color>
    {
        /// <summary>
        /// Allows each channel a difference below 0.01 for rounding in the picture and ignores
        /// alpha.
        /// </summary>
        public bool Equals(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.01f && MathF.Abs(a.g - b.g) < 0.01f && MathF.Abs(a.b - b.b) < 0.01f;
        /// <summary>
        /// Colours that differ slightly can count as equal, and equal values must share a hash, so
        /// a constant is returned.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
