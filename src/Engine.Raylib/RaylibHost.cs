using System.Diagnostics;
using Engine.Raylib.Capture;
using Engine.Raylib.Drawing;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Runs a world in a native window: reads input, runs the frame with real time, draws every
/// camera, then the passes' 2D overlay. Construct it with the world and the passes, <see cref="Open"/>
/// it, <see cref="Run"/> it, dispose it.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>raylib reports warnings and errors; its information lines are noise for a player.</summary>
    public const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    private readonly RaylibInput _input = new();
    private readonly SceneRenderer _renderer = new();
    private readonly BatchRing _batchRing = new();
    private readonly List<IRaylibPass> _passes;
    private readonly List<IRaylibPass> _loadedPasses = new();
    private bool _windowOpen;
    private int _appliedFrameRate = int.MinValue;
    private double _sceneMs;
    // A frame is drawn and waits to be shown.
    private bool _drawing;

    public RaylibHost(World world, string title, IEnumerable<IRaylibPass>? passes = null)
    {
        World = world;
        Title = title;
        _passes = passes?.ToList() ?? new List<IRaylibPass>();
        _renderer.ResolveTarget = rt => RenderTargets.Create(rt);
    }

    public World World { get; }
    public string Title { get; }
    /// <summary>
    /// The GPU textures of the cameras' render targets, shared with the interface pass that shows
    /// them; freed after the passes unload, before the window closes.
    /// </summary>
    public RaylibRenderTargets RenderTargets { get; } = new();
    public IReadOnlyList<IRaylibPass> Passes => _passes;
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>
    /// Asks for 4x multisampling; a driver without it just draws without. Software OpenGL is not
    /// asked (see <see cref="SoftwareGl"/>) unless <see cref="MsaaInSoftware"/> is set.
    /// </summary>
    public bool Msaa { get; init; } = true;
    /// <summary>Asks for multisampling even where OpenGL is drawn by the CPU, at about twice the drawing time.</summary>
    public bool MsaaInSoftware { get; init; }
    /// <summary>Whether the window was asked for multisampling when it opened.</summary>
    public bool MsaaRequested { get; private set; }
    /// <summary>A small frame-rate readout in the top-right corner, in raylib's built-in font.</summary>
    public bool ShowFrameRate { get; set; } = true;
    /// <summary>Frames run since <see cref="Open"/>.</summary>
    public int Frames { get; private set; }
    /// <summary>
    /// Every frame's time, update, drawing and draw calls, for benchmark reports; kept for runs
    /// with a frame limit only, so an open-ended session does not grow it without end.
    /// </summary>
    public FrameTimings Timings { get; } = new();
    /// <summary>
    /// Holds the window to the world's target frame rate; off, frames come as fast as they can be
    /// drawn, which is how benchmarks see the headroom.
    /// </summary>
    public bool LimitFrameRate { get; set; } = true;
    /// <summary>Why the last <see cref="Open"/> or <see cref="Run"/> failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>
    /// Where a camera's render target lives on the GPU: given the engine's target, the raylib
    /// render texture for it. Without it, cameras that draw into textures are skipped.
    /// </summary>
    public Func<RenderTexture, RenderTexture2D?>? ResolveRenderTarget
    {
        get => _renderer.ResolveTarget;
        set => _renderer.ResolveTarget = value;
    }

    /// <summary>Adds passes before <see cref="Open"/>; they run in the order given.</summary>
    public void AddPasses(IEnumerable<IRaylibPass> passes)
    {
        if (_windowOpen) throw new InvalidOperationException("Passes are added before the window opens");
        _passes.AddRange(passes);
    }

    /// <summary>Opens the window and loads the passes; false (with <see cref="Error"/>) when there is no display or no usable GPU.</summary>
    public bool Open()
    {
        if (_windowOpen) return true;
        var problem = DisplayProbe.Problem();
        if (problem != null) { Error = problem; return false; }

        RL.SetTraceLogLevel(TraceLevel);
        var flags = ConfigFlags.ResizableWindow;
        bool software = SoftwareGl.Likely();
        _renderer.Quality = DrawQuality.For(software);
        if (software && NativeHeap.KeepFreedMemory()) Log.Info("OpenGL draws in software: freed native memory stays in the heap for the driver's next frame");
        MsaaRequested = Msaa && (MsaaInSoftware || !software);
        if (MsaaRequested) flags |= ConfigFlags.Msaa4xHint;
        else if (Msaa) Log.Info("No GPU found: OpenGL draws in software, so the window draws without multisampling");
        RL.SetConfigFlags(flags);
        RL.InitWindow(Width, Height, Title);
        if (!RL.IsWindowReady())
        {
            Error = "Could not open a window (no usable OpenGL 3.3 display)";
            return false;
        }
        _windowOpen = true;
        // Escape belongs to the game (pause menu), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 240);
        World.Input.Source = _input;
        ApplyFrameRate();
        UpdateScreenSize();

        _batchRing.Load();
        if (!_renderer.Load(out var error))
        {
            Error = error;
            return false;
        }
        foreach (var pass in _passes)
        {
            pass.Load(World);
            _loadedPasses.Add(pass);
        }
        return true;
    }

    /// <summary>
    /// Runs frames until the window closes, the world asks to quit, or <paramref name="maxFrames"/>
    /// (when above 0) have run. With <paramref name="screenshotPath"/> the last frame is saved as PNG.
    /// False when the screenshot could not be written.
    /// </summary>
    /// <remarks>
    /// A frame's picture is handed to the driver whole, then the next frame's update runs before
    /// it is shown: the driver draws (on its own threads, or on the GPU) while the world runs,
    /// instead of the two taking turns. The picture shows the world as it was drawn; only the
    /// swap waits for the update.
    /// </remarks>
    public bool Run(int maxFrames = 0, string? screenshotPath = null)
    {
        if (!_windowOpen) throw new InvalidOperationException("Open the window first");
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        if (maxFrames > 0) Timings.Reserve(maxFrames);
        bool first = true;
        bool captured = false;
        bool saved = true;
        while (!RL.WindowShouldClose() && !World.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = first ? 1f / Math.Max(1, World.TargetFrameRate) : (float)(now - last);
            last = now;
            first = false;

            ApplyFrameRate();
            UpdateScreenSize();
            _input.Capture(World.Screen.Height);
            foreach (var pass in _passes) pass.BeforeFrame(World);
            World.RunFrame(dt);
            double updated = clock.Elapsed.TotalSeconds;
            // The last frame's picture; its input events are read here, for the next update.
            Present();

            Frames++;
            bool lastFrame = maxFrames > 0 && Frames >= maxFrames;
            RL.BeginDrawing();
            _drawing = true;
            DrawScene();
            if (lastFrame && screenshotPath != null)
            {
                saved = SaveScreenshot(screenshotPath);
                captured = true;
            }
            // Everything queued goes to the driver now, so it draws while the next update runs.
            Rlgl.DrawRenderBatchActive();
            GlFlush.Flush();
            foreach (var pass in _passes) pass.AfterDraw(World);
            World.EndFrame();
            double end = clock.Elapsed.TotalSeconds;
            // The drawing's time is everything but the update: this frame's drawing and the last one's swap.
            if (maxFrames > 0) Timings.Record((end - now) * 1000, (updated - now) * 1000, (end - now - (updated - now)) * 1000, _sceneMs, _renderer.DrawCalls, _renderer.Vertices);
            if (lastFrame) break;
        }
        Present();

        // Closed by the user or the game: draw the final state once more for the picture.
        if (screenshotPath != null && !captured)
        {
            RL.BeginDrawing();
            DrawScene();
            saved = SaveScreenshot(screenshotPath);
            RL.EndDrawing();
        }
        return saved;
    }

    /// <summary>Shows the frame drawn last, if one waits.</summary>
    private void Present()
    {
        if (!_drawing) return;
        RL.EndDrawing();
        _drawing = false;
    }

    /// <summary>Draws the scene and the overlays; the scene's share of the time goes to <see cref="_sceneMs"/>.</summary>
    private void DrawScene()
    {
        long start = Stopwatch.GetTimestamp();
        _renderer.Draw(World);
        // The scene goes to the driver before the interface: drawn after it in one piece, the
        // interface's first batch made a software driver finish rasterising the whole scene first.
        GlFlush.Flush();
        _sceneMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        foreach (var pass in _passes) pass.DrawOverlay(World);
        if (ShowFrameRate) DrawFrameRate();
    }

    private static void DrawFrameRate()
    {
        var text = RL.GetFPS() + " FPS";
        int w = RL.MeasureText(text, 16);
        int x = RL.GetScreenWidth() - w - 10;
        RL.DrawText(text, x + 1, 9, 16, new Raylib_cs.Color(0, 0, 0, 160));
        RL.DrawText(text, x, 8, 16, Raylib_cs.Color.RayWhite);
    }

    private bool SaveScreenshot(string path)
    {
        var picture = RaylibScreenCapturePass.ReadScreen();
        if (!Engine.Rendering.ScreenshotFile.TryWrite(picture, path, out var error))
        {
            Error = error;
            return false;
        }
        Log.Info("Screenshot saved to " + Path.GetFullPath(path));
        return true;
    }

    private void ApplyFrameRate()
    {
        int fps = LimitFrameRate && World.TargetFrameRate > 0 ? World.TargetFrameRate : 0;
        if (fps == _appliedFrameRate) return;
        RL.SetTargetFPS(fps);
        _appliedFrameRate = fps;
    }

    private void UpdateScreenSize()
    {
        World.Screen.Width = Math.Max(1, RL.GetScreenWidth());
        World.Screen.Height = Math.Max(1, RL.GetScreenHeight());
    }

    public void Dispose()
    {
        foreach (var pass in _loadedPasses)
        {
            try { pass.Unload(); }
            catch (Exception e) { Log.Error("Unloading " + pass.GetType().Name + " failed: " + e.Message); }
        }
        _loadedPasses.Clear();
        if (!_windowOpen) return;
        RenderTargets.Dispose();
        _renderer.Dispose();
        _batchRing.Dispose();
        RL.CloseWindow();
        _windowOpen = false;
    }
}
