using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// The pause menu of the game scene: Escape (or the menu button) opens it once the game has
/// started; offline it stops time until the player resumes. It leads to the options panel and
/// back to the main menu, and applies the stored volumes when the scene starts.
/// </summary>
public class PauseMenu : Behaviour
{
    /// <summary>The game is stopped by this menu (offline only).</summary>
    public static bool gameIsPaused;
    /// <summary>The game has begun: set by the map controller, cleared when leaving.</summary>
    public static bool gameStarted;

    public AudioMixer? mixer;
    public SceneObject? pauseMenu;
    public SceneObject? options;
    public Options? optionsComp;
    /// <summary>The screen as it was when the menu was last opened.</summary>
    public Texture2D? screenshot;

    // The frame in which the options panel handed control back; its Escape must not also resume.
    private int _returnedFromOptionsFrame = -1;

    protected override void Awake()
    {
        // A fresh game scene has not begun yet; a game left through the game-end panel or
        // restarted after a defeat would otherwise still count as started while the map loads.
        gameStarted = false;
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

    private static bool GameDecided =>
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
        GameManager.LoadMainScene();
    }

    /// <summary>Forgets the pause flags, as at process start; for tests.</summary>
    public static void Reset()
    {
        gameIsPaused = false;
        gameStarted = false;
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
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 330));
        MenuStyle.Label(panel.Transform, "Title", "Paused", 26, 40, MenuStyle.Title, bold: true);
        MenuStyle.Button(panel.Transform, "Resume", "Resume", menu.Resume, 0, 126, new Vector2(280, 52), MenuStyle.Go, 22);
        MenuStyle.Button(panel.Transform, "OpenOptions", "Options", menu.OpenOptions, 0, 192, new Vector2(280, 48), MenuStyle.Option);
        MenuStyle.Button(panel.Transform, "Leave", "Leave game", menu.Leave, 0, 268, new Vector2(200, 42), MenuStyle.Quiet, 18);
        menu.pauseMenu = pauseShade.SceneObject;

        var optionsShade = Shade(canvas.Transform, "Options");
        var opts = optionsShade.SceneObject.AddComponent<Options>();
        opts.mixer = mixer;
        var box = UIBuilder.CreatePanel(optionsShade.Transform, "Panel");
        box.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 420));
        MenuStyle.Label(box.Transform, "Title", "Options", 26, 40, MenuStyle.Title, bold: true);
        MenuStyle.Label(box.Transform, "Subtitle", "Sound volumes", 80, 18, MenuStyle.Subtle);
        opts.masterSlider = VolumeRow(box.Transform, "Master", "Master", 140, opts.SetMasterVolume);
        opts.musicSlider = VolumeRow(box.Transform, "Music", "Music", 196, opts.SetMusicVolume);
        opts.responseSlider = VolumeRow(box.Transform, "Response", "Unit voices", 252, opts.SetResponseVolume);
        opts.sfxSlider = VolumeRow(box.Transform, "SFX", "Effects", 308, opts.SetSFXVolume);
        MenuStyle.Button(box.Transform, "Back", "Back", opts.Back, 0, 374, new Vector2(200, 46), MenuStyle.Option);
        menu.options = optionsShade.SceneObject;
        menu.optionsComp = opts;

        pauseShade.SceneObject.SetActive(false);
        optionsShade.SceneObject.SetActive(false);
        return menu;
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
