using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using Game.UI;

namespace Game.Flow;

/// <summary>
/// The watcher's controls while a replay plays in the window: Space pauses and resumes, 1 to 4
/// play at 1x, 2x, 4x and 8x, and a line at the top says which. Only the time scale changes: the
/// replay's orders run at their steps whatever the speed.
/// </summary>
public sealed class ReplayControls : Behaviour
{
    public const KeyCode PauseKey = KeyCode.Space;
    public static readonly int[] Speeds = { 1, 2, 4, 8 };

    public Text? label;
    /// <summary>The last step of the replay; the line says when it is reached.</summary>
    public long lastStep;
    public int speed = 1;
    public bool paused;

    public static ReplayControls Create(World world, long lastStep)
    {
        return world.Construct(() =>
        {
            var canvas = UIBuilder.CreateCanvas(world, "ReplayControls", sortingOrder: 80);
            canvas.blocksRaycasts = false;
            // Between the gold counter and the menu button, on a panel so it reads over any ground.
            var panel = UIBuilder.CreatePanel(canvas.Transform, "ReplayPanel");
            panel.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(560, 34));
            var text = UIBuilder.CreateText(panel.Transform, "ReplayLine", "", 17f, new Color(1f, 0.95f, 0.75f, 1f), TextAnchor.MiddleCenter);
            text.wrap = false;
            text.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 28));
            var controls = canvas.SceneObject.AddComponent<ReplayControls>();
            controls.label = text;
            controls.lastStep = lastStep;
            return controls;
        });
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(PauseKey)) paused = !paused;
        for (int i = 0; i < Speeds.Length; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i)) speed = Speeds[i];
        // The game's own pause (the menu, the end of the game) keeps the clock stopped.
        if (!PauseMenu.gameIsPaused && !PauseMenu.GameDecided) Time.timeScale = paused ? 0 : speed;
        if (label != null) label.text = Line();
    }

    public string Line()
    {
        bool ended = Time.fixedStepCount >= lastStep;
        string state = ended ? "ended" : paused ? "paused" : speed + "x";
        return $"Replay: {state}   (Space pauses, 1-4 plays at 1x 2x 4x 8x)";
    }
}
