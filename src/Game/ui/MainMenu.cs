/*
 * Builds the main menu and keeps its highlights in step with the choice held in CrossSceneData.
 * Create settles the chosen map first, then builds the map list, the online panel and the actions
 * under one "Main" object, and the saved games and options panels beside it. Map buttons write the
 * choice through SetMapName and difficulty buttons call the DifficultyPicker; neither recolours
 * anything, as Update compares the stored choice with the one last shown and repaints on a
 * difference. Opening a side panel hides "Main" and leaves a callback that shows it again.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using Game.Core;
using Game.Data.Maps;
using Game.Flow;

namespace Game.UI;

/// <summary>
/// The menu of "MainScene": the maps, each with a top-down picture drawn from its template, its
/// size and whether it is played online; the difficulty; the online panel; Play, Continue (the
/// saved games), Options and Quit. The chosen map and difficulty are shown in gold; the choice
/// itself lives in <see cref="CrossSceneData"/>.
/// </summary>
public class MainMenu : Behaviour
{
    public const int PictureSize = 160;

    /// <summary>
    /// Each map's button background by map name, compared exactly as CrossSceneData.mapName is;
    /// Update repaints these images.
    /// </summary>
    public readonly Dictionary<string, Image> mapButtons = new(StringComparer.Ordinal);
    public readonly Dictionary<CrossSceneData.DIFFICULTY, Image> difficultyButtons = new();
    public OnlinePanel? onlinePanel;
    public ContinuePanel? continuePanel;
    public Options? options;
    /// <summary>The main panels, hidden while the options or the saved games are open.</summary>
    public SceneObject? main;
    private string? _shownMap;
    /// <summary>
    /// Null until the first Update, so it differs from every difficulty and the first pass paints
    /// the highlights whatever was chosen.
    /// </summary>
    private CrossSceneData.DIFFICULTY? _shownDifficulty;

    /// <summary>Stores the chosen map's name for the game scene.</summary>
    public void SetMapName(string mapName) => CrossSceneData.mapName = mapName;

    public void OpenContinue()
    {
        // Checked before the main panels are hidden: with no panel to open, nothing would bring
        // them back.
        if (continuePanel == null) return;
        // One panel at a time: the list reads better without the menu showing through.
        main?.SetActive(false);
        continuePanel.onClose = () => main?.SetActive(true);
        continuePanel.Open();
    }

    public void OpenOptions()
    {
        if (options == null) return;
        main?.SetActive(false);
        options.SetCallback(() => main?.SetActive(true));
        options.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        // Polling the shared choice catches a change from any writer, while frames without a
        // change cost two comparisons.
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
        // The component sits on the canvas object and not on "Main", so hiding the main panels
        // does not switch off its Update.
        var menu = root.AddComponent<MainMenu>();
        var picker = root.AddComponent<DifficultyPicker>();
        var scenes = root.AddComponent<SceneController>();
        // The choice shown first: the one carried over in this run, else the first map.
        MenuChoice.Restore(world.Settings, mapNames);
        // Comes after the restore, since a restored name may belong to a map that is not in the
        // list. With an empty list the name stays as it is and Play is disabled instead.
        if (mapNames.Count > 0 && !mapNames.Contains(CrossSceneData.mapName)) CrossSceneData.mapName = mapNames[0];

        var main = UIBuilder.CreateRect(canvas.Transform, "Main");
        main.Stretch();
        menu.main = main.SceneObject;
        var title = MenuStyle.Label(main.Transform, "Title", GameSetup.GameName, 18, 44, MenuStyle.Title, bold: true);
        title.rectTransform.sizeDelta = new Vector2(-40, 60);

        MapList(world, main.Transform, menu, mapNames);
        menu.onlinePanel = OnlinePanel.Create(main.Transform, new Vector2(-40, -88), new Vector2(400, 250));
        Actions(main.Transform, menu, picker, scenes, world, mapNames.Count > 0);

        // Children of the canvas, not of "Main"; otherwise hiding "Main" would hide the panel
        // being opened.
        menu.continuePanel = ContinuePanel.Create(canvas.Transform);
        menu.options = PauseMenu.CreateOptionsPanel(canvas.Transform, world.GetSystem<AudioSystem>().Mixer);
        return menu;
    }

    private static void MapList(World world, Transform parent, MainMenu menu, IReadOnlyList<string> mapNames)
    {
        var panel = UIBuilder.CreatePanel(parent, "Maps");
        panel.rectTransform.Place(new Vector2(0, 1), new Vector2(40, -88), new Vector2(700, 592), new Vector2(0, 1));
        var p = panel.Transform;
        MenuStyle.Label(p, "MapHeading", "Choose a map", 14, 22, UIBuilder.LabelColor, bold: true);
        if (mapNames.Count == 0)
        {
            MenuStyle.Label(p, "NoMaps", "No maps are installed.", 80, 18, MenuStyle.Subtle);
            return;
        }
        // Rows share 530 units but grow no taller than 174: three maps get 174 each, four get
        // 132.5. Starting at 52, the list ends at 582 at the latest, inside the 592 unit panel.
        float rowHeight = MathF.Min(PictureSize + 14, 530f / mapNames.Count);
        float y = 52;
        foreach (var name in mapNames)
        {
            // May be null; the row is then still built and selectable, with the map's plain name,
            // no picture and no size.
            var template = MapTemplateLoader.Read(world, MapTemplateLoader.Prefix + name);
            // The button is placed by its middle and is 10 units shorter than the row, which makes
            // the gap between rows. The loop variable is new in each pass, so each click stores
            // its own map's name.
            var button = MenuStyle.Button(p, "Map " + name, "", () => menu.SetMapName(name), 0, y + rowHeight / 2, new Vector2(660, rowHeight - 10), MenuStyle.Option);
            // The cast relies on the menu button's target graphic being an Image; another kind of
            // graphic would throw here.
            menu.mapButtons[name] = (Image)button.targetGraphic!;
            var b = button.Transform;
            float pictureSide = rowHeight - 22;
            if (template != null)
            {
                var picture = UIBuilder.CreateRect(b, "Picture").SceneObject.AddComponent<RawImage>();
                var texture = MapPicture.Draw(template, PictureSize);
                float aspect = texture.Width / (float)texture.Height;
                // The longer side fills the square and the other shrinks to keep the proportions:
                // in a 152 unit square, a picture twice as wide as high becomes 152 x 76.
                var size = aspect >= 1 ? new Vector2(pictureSide, pictureSide / aspect) : new Vector2(pictureSide * aspect, pictureSide);
                // Half the unused width is added on the left, so narrow pictures are centred in
                // the square: one 76 wide starts at 6 + 38 = 44.
                picture.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(6 + (pictureSide - size.X) / 2, 0), size, new Vector2(0, 0.5f));
                picture.texture = texture;
            }
            // Measured from the square and not from the picture, so the texts line up in all rows,
            // with or without a picture.
            float x = pictureSide + 24;
            Left(b, "Name", template?.name is { Length: > 0 } shown ? shown : name, x, -rowHeight * 0.22f, 24, UIBuilder.LabelColor, bold: true);
            Left(b, "Size", template == null ? "" : string.Format(CultureInfo.InvariantCulture, "{0:0} × {1:0} m", template.terrain.width, template.terrain.length), x, 0, 17, MenuStyle.Subtle);
            Left(b, "Mode", template?.multiplayer == true ? "Online: played through the game server" : "Offline: against the map's enemies",
                x, rowHeight * 0.22f, 17, template?.multiplayer == true ? MenuStyle.Online : MenuStyle.Subtle);
            y += rowHeight;
        }
    }

    private static void Actions(Transform parent, MainMenu menu, DifficultyPicker picker, SceneController scenes, World world, bool canPlay)
    {
        var panel = UIBuilder.CreatePanel(parent, "Actions");
        // The online panel above ends at 88 + 250 = 338, leaving 12 units. This one ends at 350 +
        // 330 = 680, level with the map panel's 88 + 592.
        panel.rectTransform.Place(new Vector2(1, 1), new Vector2(-40, -350), new Vector2(400, 330), new Vector2(1, 1));
        var p = panel.Transform;
        MenuStyle.Label(p, "DifficultyHeading", "Difficulty", 12, 20, UIBuilder.LabelColor, bold: true);
        var choices = new (CrossSceneData.DIFFICULTY d, string label, Action pick)[]
        {
            (CrossSceneData.DIFFICULTY.Easy, "Easy", picker.SetEasyDifficulty),
            (CrossSceneData.DIFFICULTY.Normal, "Normal", picker.SetNormalDifficulty),
            (CrossSceneData.DIFFICULTY.Hard, "Hard", picker.SetHardDifficulty),
        };
        for (int i = 0; i < choices.Length; i++)
        {
            // The index gives x offsets of -120, 0 and 120; at 110 wide, the buttons stand 10
            // apart.
            var b = MenuStyle.Button(p, "Difficulty " + choices[i].label, choices[i].label, choices[i].pick, (i - 1) * 120, 66, new Vector2(110, 40), MenuStyle.Option);
            menu.difficultyButtons[choices[i].d] = (Image)b.targetGraphic!;
        }
        var play = MenuStyle.Button(p, "Play", "Play", scenes.LoadGameScene, 0, 132, new Vector2(350, 56), MenuStyle.Go, 26);
        // Without maps there is nothing to load; Continue, Options and Quit stay usable.
        play.interactable = canPlay;
        MenuStyle.Button(p, "Continue", "Continue a saved game", menu.OpenContinue, 0, 198, new Vector2(350, 44), MenuStyle.Option, 19);
        MenuStyle.Button(p, "Options", "Options", menu.OpenOptions, -90, 256, new Vector2(170, 40), MenuStyle.Option, 18);
        MenuStyle.Button(p, "Quit", "Quit", world.Quit, 90, 256, new Vector2(170, 40), MenuStyle.Quiet, 18);
    }

    private static void Left(Transform row, string name, string text, float x, float y, float size, Color color, bool bold = false)
    {
        var t = UIBuilder.CreateText(row, name, text, size, color, TextAnchor.MiddleLeft);
        t.bold = bold;
        t.wrap = false;
        // Here y counts downwards from the row's middle and is negated for the upward axis, so the
        // name's negative offset puts it above the size and the mode's positive one below.
        t.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(x, -y), new Vector2(460, size * 1.5f), new Vector2(0, 0.5f));
    }
}
