/*
 * Builds the main menu from top to bottom and keeps its highlights in step with the current
 * choice. Create restores the last choice, adds the map, difficulty, Play and Quit buttons, and
 * records the map and difficulty button images by what they choose. Clicks only change the choice
 * in CrossSceneData; Update notices the change and recolours the recorded images.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The menu of "MainScene": one button per map, the difficulty buttons, Play and Quit. The chosen
/// map and difficulty are shown in gold; the choice itself lives in <see cref="CrossSceneData"/>.
/// </summary>
public class MainMenu : Behaviour
{
    public readonly Dictionary<string, Image> mapButtons = new(StringComparer.Ordinal);
    public readonly Dictionary<CrossSceneData.DIFFICULTY, Image> difficultyButtons = new();
    private string? _shownMap;
    /// <summary>
    /// Null differs from every difficulty, so the first Update paints the buttons whatever is
    /// chosen.
    /// </summary>
    private CrossSceneData.DIFFICULTY? _shownDifficulty;

    /// <summary>Stores the chosen map's name for the game scene.</summary>
    public void SetMapName(string mapName) => CrossSceneData.mapName = mapName;

    protected override void Update()
    {
        // Compares with what was last painted, so a change from any source is picked up and
        // unchanged frames cost two comparisons.
        if (_shownMap == CrossSceneData.mapName && _shownDifficulty == CrossSceneData.difficulty) return;
        _shownMap = CrossSceneData.mapName;
        _shownDifficulty = CrossSceneData.difficulty;
        foreach (var (name, image) in mapButtons) image.color = name == _shownMap ? MenuStyle.Chosen : MenuStyle.Option;
        foreach (var (d, image) in difficultyButtons) image.color = d == _shownDifficulty ? MenuStyle.Chosen : MenuStyle.Option;
    }

    /// <summary>Builds the menu for the maps that exist; an unknown chosen map falls back to the first.</summary>
    public static MainMenu Create(World world, IReadOnlyList<string> mapNames)
    {
        var canvas = UIBuilder.CreateCanvas(world, "MenuCanvas");
        var root = canvas.SceneObject;
        var menu = root.AddComponent<MainMenu>();
        var picker = root.AddComponent<DifficultyPicker>();
        var scenes = root.AddComponent<SceneController>();
        MenuChoice.Restore(world.Settings, mapNames);
        // Runs after Restore, which ignores a stored map that is not in the list and so may leave
        // an unlisted name in place. With no maps the name stays as it is and Play is disabled
        // below.
        if (mapNames.Count > 0 && !mapNames.Contains(CrossSceneData.mapName)) CrossSceneData.mapName = mapNames[0];

        // An empty list still takes one row, for the message shown in place of the buttons.
        int rows = Math.Max(1, mapNames.Count);
        // Must grow with the steps of y below. With three maps the panel is 582 high, and Quit,
        // centred at 552 and 38 high, ends at 571.
        float height = 420 + rows * 54;
        var panel = UIBuilder.CreatePanel(canvas.Transform, "Panel");
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, height));
        var p = panel.Transform;

        MenuStyle.Label(p, "Title", GameSetup.GameName, 26, 42, MenuStyle.Title, bold: true);
        MenuStyle.Label(p, "Subtitle", "Choose a map and a difficulty", 86, 18, MenuStyle.Subtle);

        float y = 136;
        MenuStyle.Label(p, "MapHeading", "Map", y, 22, UIBuilder.LabelColor, bold: true);
        y += 52;
        foreach (var name in mapNames)
        {
            // The template is looked up first, so a name without one gets a plain label and is not
            // read.
            string label = world.Resources.HasTemplate(MapTemplateLoader.Prefix + name) && IsOnline(world, name) ? name + "  (online)" : name;
            var b = MenuStyle.Button(p, "Map " + name, label, () => menu.SetMapName(name), 0, y, new Vector2(420, 44), MenuStyle.Option);
            menu.mapButtons[name] = (Image)b.targetGraphic!;
            // Buttons are 44 high and placed by their centres, so a step of 54 leaves a gap of 10.
            y += 54;
        }
        if (mapNames.Count == 0)
        {
            // Labels are placed by their top edge and buttons by their centre, hence the shift up.
            MenuStyle.Label(p, "NoMaps", "No maps are installed.", y - 10, 18, MenuStyle.Subtle);
            y += 54;
        }

        y += 10;
        MenuStyle.Label(p, "DifficultyHeading", "Difficulty", y, 22, UIBuilder.LabelColor, bold: true);
        y += 52;
        var choices = new (CrossSceneData.DIFFICULTY d, string label, Action pick)[]
        {
            (CrossSceneData.DIFFICULTY.Easy, "Easy", picker.SetEasyDifficulty),
            (CrossSceneData.DIFFICULTY.Normal, "Normal", picker.SetNormalDifficulty),
            (CrossSceneData.DIFFICULTY.Hard, "Hard", picker.SetHardDifficulty),
        };
        for (int i = 0; i < choices.Length; i++)
        {
            // The offsets are -142, 0 and 142; with a width of 132 the buttons stand 10 apart.
            var b = MenuStyle.Button(p, "Difficulty " + choices[i].label, choices[i].label, choices[i].pick, (i - 1) * 142, y, new Vector2(132, 44), MenuStyle.Option);
            menu.difficultyButtons[choices[i].d] = (Image)b.targetGraphic!;
        }

        y += 76;
        var play = MenuStyle.Button(p, "Play", "Play", scenes.LoadGameScene, 0, y, new Vector2(420, 58), MenuStyle.Go, 26);
        play.interactable = mapNames.Count > 0;
        y += 64;
        MenuStyle.Button(p, "Quit", "Quit", world.Quit, 0, y, new Vector2(160, 38), MenuStyle.Quiet, 18);
        return menu;
    }

    /// <summary>
    /// Comparing with true makes a map that reads as null count as not online.
    /// </summary>
    private static bool IsOnline(World world, string name) => MapTemplateLoader.Read(world, MapTemplateLoader.Prefix + name)?.multiplayer == true;
}
