using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using Game.Core;
using Game.Data.Saves;
using Game.Input;
using Game.Network;

namespace Game.UI;

/// <summary>
/// The pause menu of the game scene: Escape (or the menu button) opens it once the game has
/// started; offline it stops time until the player resumes. It leads to the options panel and
/// back to the main menu, and applies the stored volumes when the scene starts.
/// </summary>
public class PauseMenu : Behaviour
{
    /// <summary>The game is stopped by this menu (offline only).</summary>
    public static bool gameIsPaused { get => GameCourse.paused; set => GameCourse.paused = value; }
    /// <summary>The game has begun: set by the map controller, cleared when leaving.</summary>
    public static bool gameStarted { get => GameCourse.started; set => GameCourse.started = value; }

    public AudioMixer? mixer;
    public SceneObject? pauseMenu;
    public SceneObject? options;
    public Options? optionsComp;
    /// <summary>The screen as it was when the menu was last opened.</summary>
    public Texture2D? screenshot;
    /// <summary>The "Save game" button; shown for offline games only.</summary>
    public SceneObject? saveButton;
    /// <summary>Says what the last save did: the file's name, or why nothing was saved.</summary>
    public Text? saveStatus;
    /// <summary>Where saves go; none means the game's data folder.</summary>
    public string? saveFolder;

    // The frame in which the options panel handed control back; its Escape must not also resume.
    private int _returnedFromOptionsFrame = -1;

    protected override void Awake()
    {
        // A fresh game scene has not begun yet; a game left through the game-end panel or
        // restarted after a defeat would otherwise still count as started while the map loads.
        GameSession.Of(World).GameStarted = false;
    }

    protected override void OnEnable() => World.ApplicationQuitting += LeaveOnQuit;
    protected override void OnDisable() => World.ApplicationQuitting -= LeaveOnQuit;

    // A player who closes the window mid-game leaves the channel rather than vanishing.
    private static void LeaveOnQuit() => WebsocketConnect.LeaveChannel();

    protected override void Start()
    {
        optionsComp = options?.GetComponent<Options>();
        Options.ApplyStoredVolumes(mixer, World.Settings);
    }

    protected override void Update()
    {
        if (!gameStarted || !Input.GetKeyDown(KeyCode.Escape)) return;
        // Escape while placing a building cancels the placement instead.
        if (RTSUtil.grid is { isPlacing: true }) return;
        // A decided game has nothing to pause or resume: its panel or banner leads on.
        if (!gameIsPaused && GameDecided) return;
        if (!gameIsPaused) Pause();
        else if (pauseMenu != null && pauseMenu.ActiveSelf && _returnedFromOptionsFrame != Time.frameCount) Resume();
    }

    internal static bool GameDecided =>
        RTSUtil.gameEndPanel is { IsAlive: true, ActiveSelf: true } || RTSUtil.defeatBanner is { IsAlive: true, ActiveSelf: true };

    public void Pause() => StartCoroutine(PauseRoutine());

    private IEnumerator PauseRoutine()
    {
        // Capture the frame only once it is fully drawn.
        yield return WaitForEndOfFrame.Instance;
        int width = Math.Max(1, World.Screen.Width), height = Math.Max(1, World.Screen.Height);
        var picture = new Texture2D(width, height) { Name = "PauseScreenshot" };
        World.GetSystem<ScreenCapture>().ReadPixels(picture, new Rect(0, 0, width, height), 0, 0);
        picture.Apply();
        screenshot = picture;
        if (saveStatus != null) saveStatus.text = "";
        // An online match belongs to both players; only an offline game can be saved and continued.
        saveButton?.SetActive(WebsocketConnect.isLocalOfflineMode);
        pauseMenu?.SetActive(true);
        // Online the match goes on for the other player, so time keeps running.
        if (WebsocketConnect.isLocalOfflineMode)
        {
            Time.timeScale = 0;
            gameIsPaused = true;
        }
    }

    public void Resume()
    {
        pauseMenu?.SetActive(false);
        Time.timeScale = 1;
        gameIsPaused = false;
    }

    /// <summary>
    /// Saves the offline game with the picture taken when the menu opened and says so with the
    /// file's name; a failure (folder not writable, disk full) is shown and nothing counts as saved.
    /// </summary>
    public void SaveGame()
    {
        if (!WebsocketConnect.isLocalOfflineMode)
        {
            ShowSaveStatus("Online games cannot be saved", false);
            return;
        }
        string? error = null;
        string? path = null;
        // The writer reports why a file could not be written through the log only. Another game in
        // the process logs into the same sinks, so only lines written while this world is current count.
        var world = World;
        using (world.Enter())
        using (Log.AddSink(e => { if (e.Level == LogLevel.Error && World.Current == world) error ??= e.Text; }))
        {
            try
            {
                var picture = screenshot != null ? new ScreenSavePicture(screenshot) : null;
                path = SaveManager.Save(World, picture, saveFolder ?? SaveManager.DataFolder(), DateTime.Now);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
            {
                error = e.Message;
                Log.Error("Could not save the game: " + e.Message);
            }
        }
        if (path != null) ShowSaveStatus("Saved as " + Path.GetFileName(path), true);
        else ShowSaveStatus("Not saved: " + Reason(error), false);
    }

    // "Could not save the game to <path>: <why>" shows as its reason.
    private static string Reason(string? error)
    {
        if (string.IsNullOrEmpty(error)) return "the save folder cannot be written";
        int cut = error.IndexOf(".save: ", StringComparison.Ordinal);
        return cut >= 0 ? error[(cut + ".save: ".Length)..] : error;
    }

    private void ShowSaveStatus(string text, bool ok)
    {
        if (saveStatus == null) return;
        saveStatus.text = text;
        saveStatus.color = ok ? MenuStyle.Saved : MenuStyle.Failed;
    }

    public void OpenOptions()
    {
        pauseMenu?.SetActive(false);
        optionsComp ??= options?.GetComponent<Options>();
        optionsComp?.SetCallback(OptionsCallback);
        options?.SetActive(true);
    }

    public void OptionsCallback()
    {
        options?.SetActive(false);
        pauseMenu?.SetActive(true);
        _returnedFromOptionsFrame = Time.frameCount;
    }

    public void Leave()
    {
        gameStarted = false;
        WebsocketConnect.LeaveChannel();
        Resume();
        GameCourse.LoadMainScene();
    }

    /// <summary>
    /// Builds the pause menu and the options panel, both hidden, on a canvas above the rest of
    /// the interface; the sliders drive <paramref name="mixer"/>.
    /// </summary>
    public static PauseMenu Create(World world, AudioMixer? mixer)
    {
        var canvas = UIBuilder.CreateCanvas(world, "PauseCanvas", sortingOrder: 50);
        var menu = canvas.SceneObject.AddComponent<PauseMenu>();
        menu.mixer = mixer;

        var pauseShade = Shade(canvas.Transform, "PauseMenu");
        var panel = UIBuilder.CreatePanel(pauseShade.Transform, "Panel");
        // Raised so its foot clears the bottom bar.
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(440, 420));
        MenuStyle.Label(panel.Transform, "Title", "Paused", 26, 40, MenuStyle.Title, bold: true);
        MenuStyle.Button(panel.Transform, "Resume", "Resume", menu.Resume, 0, 116, new Vector2(280, 52), MenuStyle.Go, 22);
        menu.saveButton = MenuStyle.Button(panel.Transform, "SaveGame", "Save game", menu.SaveGame, 0, 178, new Vector2(280, 48), MenuStyle.Option).SceneObject;
        MenuStyle.Button(panel.Transform, "OpenOptions", "Options", menu.OpenOptions, 0, 236, new Vector2(280, 48), MenuStyle.Option);
        MenuStyle.Button(panel.Transform, "Leave", "Leave game", menu.Leave, 0, 306, new Vector2(200, 42), MenuStyle.Quiet, 18);
        menu.saveStatus = MenuStyle.Label(panel.Transform, "SaveStatus", "", 346, 15, MenuStyle.Subtle, height: 52);
        menu.saveStatus.wrap = true;
        menu.pauseMenu = pauseShade.SceneObject;

        var opts = CreateOptionsPanel(canvas.Transform, mixer);
        menu.options = opts.SceneObject;
        menu.optionsComp = opts;

        pauseShade.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>The options panel (the four volume sliders and Back), hidden, over the whole of <paramref name="canvas"/>; the menu uses it too.</summary>
    public static Options CreateOptionsPanel(Transform canvas, AudioMixer? mixer)
    {
        var optionsShade = Shade(canvas, "Options");
        var opts = optionsShade.SceneObject.AddComponent<Options>();
        opts.mixer = mixer;
        var box = UIBuilder.CreatePanel(optionsShade.Transform, "Panel");
        box.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(560, 420));
        MenuStyle.Label(box.Transform, "Title", "Options", 26, 40, MenuStyle.Title, bold: true);
        MenuStyle.Label(box.Transform, "Subtitle", "Sound volumes", 80, 18, MenuStyle.Subtle);
        opts.masterSlider = VolumeRow(box.Transform, "Master", "Master", 140, opts.SetMasterVolume);
        opts.musicSlider = VolumeRow(box.Transform, "Music", "Music", 196, opts.SetMusicVolume);
        opts.responseSlider = VolumeRow(box.Transform, "Response", "Unit voices", 252, opts.SetResponseVolume);
        opts.sfxSlider = VolumeRow(box.Transform, "SFX", "Effects", 308, opts.SetSFXVolume);
        MenuStyle.Button(box.Transform, "Back", "Back", opts.Back, 0, 374, new Vector2(200, 46), MenuStyle.Option);
        optionsShade.SceneObject.SetActive(false);
        return opts;
    }

    /// <summary>A dimmed layer over the whole screen that also keeps clicks off the game.</summary>
    private static Image Shade(Transform canvas, string name)
    {
        var shade = UIBuilder.CreateImage(canvas, name, MenuStyle.Dim);
        shade.rectTransform.Stretch();
        return shade;
    }

    /// <summary>A label on the left, a 0..1 slider in the middle and its value on the right.</summary>
    private static Slider VolumeRow(Transform panel, string name, string label, float y, Action<float> onChange)
    {
        var text = UIBuilder.CreateText(panel, name + "Label", label, 20, UIBuilder.LabelColor, TextAnchor.MiddleLeft);
        text.wrap = false;
        text.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(-250, -y), new Vector2(140, 36), new Vector2(0, 0.5f));
        var slider = UIBuilder.CreateSlider(panel, name + "Volume", Options.MinVolume, Options.MaxVolume, Options.MaxVolume, fillColor: MenuStyle.Chosen);
        slider.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(30, -y), new Vector2(260, 22), new Vector2(0.5f, 0.5f));
        slider.onValueChanged.AddListener(onChange);
        var value = UIBuilder.CreateText(panel, name + "Value", SliderValueLabel.Percent(1f), 18, MenuStyle.Subtle, TextAnchor.MiddleRight);
        value.wrap = false;
        value.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(250, -y), new Vector2(80, 36), new Vector2(1, 0.5f));
        var shows = slider.SceneObject.AddComponent<SliderValueLabel>();
        shows.slider = slider;
        shows.label = value;
        return slider;
    }
}
