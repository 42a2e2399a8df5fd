/*
 * Plays the offline game from menu to victory and back by feeding mouse and key input to a real
 * window, writing numbered pictures and console lines on the way. Run holds the whole script; its
 * local helpers turn world positions into screen points, click there and run the frames in which
 * the game reacts. The steps depend on each other: the selection made early receives the later
 * orders, the barracks must be built before it can hire, and the save made in the pause menu is
 * the one looked for at the end. The final fight is ordered directly on the units, not through the
 * mouse.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Engine.UI.Widgets;
using Game.Construction;
using Game.Economy;
using Game.Flow;
using Game.Input;
using Game.UI;
using Game.UI.Hud;
using Game.Units;

namespace Bench;

/// <summary>
/// The offline game played through with the mouse in the real window, a picture at each step,
/// for looking at: dotnet run -c Release --project bench -- --playtest-shots DIR [WIDTH HEIGHT]
/// (under xvfb-run without a display). Menu, Village on Easy, select, box, move, attack-move,
/// build a barracks, gold, hire, rally, save, the fight to the victory panel, back to the menu
/// and continue the save.
/// </summary>
public static class PlaytestShots
{
    public static int Run(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : ".";
        // A custom size needs both numbers: with only a width given, the length is 2 and both
        // defaults apply. Text that is not a whole number makes int.Parse throw.
        int width = args.Length > 2 ? int.Parse(args[1]) : RaylibHost.DefaultWidth;
        int height = args.Length > 2 ? int.Parse(args[2]) : RaylibHost.DefaultHeight;
        using var window = ShotWindow.Open(dir, MainScene.SceneName, width, height);
        if (window == null) return 1;
        var world = window.World;
        var input = window.Input;
        int shot = 0;
        // Only named calls advance the counter, so pictures are numbered without gaps:
        // 01-menu.png, 02-menu-village-easy.png. Gold is printed only while an input controller
        // exists, that is, not in the menu.
        void Frames(int n, string? name = null)
        {
            window.Frames(n, name == null ? null : $"{++shot:00}-{name}.png");
            if (name != null) Console.WriteLine($"{shot:00}-{name}: tip \"{Tip(world)}\"" + (world.FindFirst<RTSInputController>() != null ? $", gold {PlayerData.GetGold()}" : ""));
        }
        // Tests before each frame, so a condition that already holds costs no frames; after max
        // frames it gives up and returns the last test.
        bool Until(Func<bool> done, int max)
        {
            for (int i = 0; i < max && !done(); i++) Frames(1);
            return done();
        }
        // Press and release fall in different frames, so that the game can see the button held for
        // one frame; the pointer gets two frames to settle first.
        void ClickAt(Vector2 at, int button = 0)
        {
            input.MoveTo(at.X, at.Y);
            Frames(2);
            input.Press(button);
            Frames(1);
            input.Release(button);
            Frames(2);
        }
        // Finds the first active button of that name and clicks the middle of its rectangle. If
        // there is none, it prints the names that are shown and the script carries on.
        void Click(string buttonName)
        {
            var b = world.FindAll<Button>().FirstOrDefault(b => b.Name == buttonName && b.SceneObject.ActiveInHierarchy);
            if (b == null)
            {
                Console.WriteLine($"no button {buttonName}; shown: " + string.Join(", ", world.FindAll<Button>().Where(x => x.SceneObject.ActiveInHierarchy).Select(x => x.Name)));
                return;
            }
            ClickAt(b.GetComponent<RectTransform>()!.GetScreenRect().center);
            Frames(20); // past the double-press window
        }
        void Key(KeyCode key)
        {
            input.KeyDown(key);
            Frames(1);
            input.KeyUp(key);
            Frames(1);
        }

        Frames(20, "menu");
        Click("Map Village");
        Click("Difficulty Easy");
        Frames(2, "menu-village-easy");
        Click("Play");
        Until(() => world.FindFirst<RTSInputController>() != null, 120);
        Frames(30, "game-start");

        var controller = world.FindFirst<RTSInputController>()!;
        var cam = controller.cam!;
        // Projects with the camera as it stands now, so after moving the controller, run some
        // frames before asking for a point.
        Vector2 Screen(Vector3 p) { var s = cam.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }
        // Builds a new list on each call, so units that have died or become inactive drop out and
        // new ones appear.
        List<SelectableObject> Own() => RTSSelection.GetSelectables().Where(s => s.CompareTag("Own") && s.unit != null && s.SceneObject.ActiveInHierarchy).ToList();
        string Selected() => string.Join(",", controller.uiState.GetSelected().Select(s => s.SceneObject.Name));

        // Click one unit.
        var fighters = Own().Where(s => !s.builder).ToList();
        // Picks the fighter nearest the middle of the window, which is the likeliest to be clear
        // of the screen's edges.
        var first = fighters.OrderBy(s => Vector2.Distance(Screen(s.Transform.Position), new Vector2(width / 2f, height / 2f))).First();
        ClickAt(Screen(first.Transform.Position + new Vector3(0, 0.8f, 0)));
        Frames(10, "select-click");
        Console.WriteLine("selected: " + Selected());

        // A box after a double press around the fighters on screen.
        var onScreen = fighters.Select(s => Screen(s.Transform.Position)).Where(p => p.X > 0 && p.X < width && p.Y > 0 && p.Y < height).ToList();
        // The box is the bounds of the visible fighters' positions plus a margin in pixels, as the
        // points mark one spot on each unit and not its whole outline.
        var lo = new Vector2(onScreen.Min(p => p.X) - 30, onScreen.Min(p => p.Y) - 30);
        var hi = new Vector2(onScreen.Max(p => p.X) + 30, onScreen.Max(p => p.Y) + 40);
        input.MoveTo(lo.X, hi.Y);
        Frames(25);
        // The second press is held down through the ten drag steps below and released only after
        // the picture. The drag runs from (lo.X, hi.Y) to (hi.X, lo.Y), with i = 5 at the middle
        // of the box.
        input.Press(0); Frames(1); input.Release(0); Frames(2); input.Press(0); Frames(2);
        for (int i = 1; i <= 10; i++) { input.MoveTo(lo.X + (hi.X - lo.X) * i / 10, hi.Y + (lo.Y - hi.Y) * i / 10); Frames(1); }
        Frames(2, "select-box-drag");
        input.Release(0);
        Frames(10, "select-box-done");
        Console.WriteLine("selected: " + Selected());

        // A right-click on the bar must not reach the world.
        var before = Own().Select(s => s.Transform.Position).ToList();
        var barRect = world.FindAll<RectTransform>().First(r => r.Name == BottomPanelHud.BarName).GetScreenRect();
        ClickAt(barRect.center, 1);
        Frames(40);
        var after = Own().Select(s => s.Transform.Position).ToList();
        Console.WriteLine($"right-click on the bar: most moved {before.Zip(after, Vector3.Distance).Max():0.00} m");

        // Move: right-click the ground ahead.
        var group = Own().Where(s => s.selected).ToList();
        // The mean position of the selected units: two at x = 2 and x = 6 give 4. With nothing
        // selected it falls back to the first fighter, which avoids dividing by zero.
        var centre = group.Count > 0 ? group.Aggregate(Vector3.Zero, (a, s) => a + s.Transform.Position) / group.Count : first.Transform.Position;
        ClickAt(Screen(centre + new Vector3(3, 0, 4)), 1);
        Frames(10, "move-order");
        Frames(60);

        // Attack-move with the Attack button towards the enemy side.
        Click("ButtonAttack");
        Frames(1, "attack-mode");
        // A left click, since the Attack button has set the mode. The target is measured from the
        // centre taken before the move: (6, 8) is 10 m away, in the same direction as the move's
        // (3, 4) at 5 m.
        ClickAt(Screen(centre + new Vector3(6, 0, 8)));
        Frames(10, "attack-move-order");
        Frames(60);

        // The worker: Build, the barracks (B again), placed on free ground near home.
        var worker = Own().First(s => s.builder);
        controller.Transform.Position = worker.Transform.Position + new Vector3(0, 0, 2);
        Frames(10);
        ClickAt(Screen(worker.Transform.Position + new Vector3(0, 0.8f, 0)));
        Frames(20, "worker-selected");
        Click("ButtonBuild");
        // Escape is tried in build mode first; the line printed below shows whether it ended the
        // placing and whether it also paused the game. Build is then clicked again to place the
        // barracks.
        Key(KeyCode.Escape);
        Frames(5, "build-escape");
        Console.WriteLine($"escape in build mode: placing {world.FindFirst<GridBuildingSystem3D>()?.isPlacing}, paused {PauseMenu.gameIsPaused}");
        Click("ButtonBuild");
        Frames(5, "build-house-preview");
        Key(KeyCode.B);
        var grid = GridBuildingSystem3D.grid!;
        Vector3 site = worker.Transform.Position + new Vector3(4, 0, 3);
        input.MoveTo(Screen(site).X, Screen(site).Y);
        Frames(15, "build-barracks-preview");
        ClickAt(Screen(site));
        Frames(10, "build-placed");
        Building? barracks = null;
        // The condition also assigns barracks: the first unfinished building of the player's. If
        // none appears within 300 frames it stays null, the two waits below end at once, and the
        // hiring step is skipped.
        Until(() => (barracks = world.FindAll<Building>().FirstOrDefault(b => b.CompareTag("Own") && !b.IsFinished)) != null, 300);
        Until(() => barracks == null || barracks.buildStep >= 4, 3000);
        Frames(1, "build-rising");
        Until(() => barracks == null || barracks.IsFinished, 4000);
        Frames(20, "build-finished");
        Console.WriteLine($"barracks: {barracks?.SceneObject.Name} finished {barracks?.IsFinished}");

        // Walk a unit over gold.
        var chest = world.FindAll<CollectableResource>().Where(c => !c.collected)
            .OrderBy(c => Vector3.Distance(c.Transform.Position, worker.Transform.Position)).FirstOrDefault();
        if (chest != null)
        {
            var runner = Own().Where(s => !s.builder).OrderBy(s => Vector3.Distance(s.Transform.Position, chest.Transform.Position)).First();
            // The camera goes to the runner to select it and then to the chest to give the order,
            // because each click needs its target on screen.
            controller.Transform.Position = runner.Transform.Position;
            Frames(10);
            ClickAt(Screen(runner.Transform.Position + new Vector3(0, 0.8f, 0)));
            Frames(20);
            controller.Transform.Position = chest.Transform.Position;
            Frames(10);
            ClickAt(Screen(chest.Transform.Position), 1);
            Until(() => chest.collected, 1800);
            Frames(8, "gold-popup");
            Frames(30, "gold-counter");
        }

        // Select the barracks and hire with a production button; right-click sets the rally point.
        if (barracks != null)
        {
            controller.Transform.Position = barracks.Transform.Position + new Vector3(0, 0, -2);
            Frames(10);
            ClickAt(Screen(barracks.Transform.Position + new Vector3(0, 1.5f, 0)));
            Frames(20, "barracks-selected");
            // An active production button is expected only while the barracks is selected, so the
            // click above must come first. The rally click further down needs that selection too.
            var spawn = world.FindAll<SpawnUnit>().FirstOrDefault(s => s.SceneObject.ActiveInHierarchy);
            if (spawn != null)
            {
                ClickAt(spawn.GetComponent<RectTransform>()!.GetScreenRect().center);
                Frames(10, "hired");
            }
            else Console.WriteLine("no production button shown");
            ClickAt(Screen(barracks.Transform.Position + new Vector3(-4, 0, -6)), 1);
            Frames(20, "rally-point");
        }

        // F3, then the pause menu and a save.
        Key(KeyCode.F3);
        Frames(10, "fps-shown");
        Key(KeyCode.F3);
        // Opens the pause menu, which has to be showing before Click can find SaveGame and Resume
        // among the active buttons.
        Key(KeyCode.Escape);
        Frames(10, "pause");
        Click("SaveGame");
        Frames(5, "pause-saved");
        Click("Resume");
        Frames(5, "resumed");

        // The fight: every unit attack-moves on the enemy camp until the victory.
        var enemyTarget = () => RTSSelection.GetSelectables().Where(s => s.CompareTag("Enemy") && s.SceneObject.ActiveInHierarchy)
            .Select(s => s.Transform.Position).FirstOrDefault();
        // At most 40 rounds of 90 frames, 3,600 in all. The order is repeated each round with a
        // fresh target, because the previous one may have moved or died. The picture is taken in
        // the fourth round.
        for (int round = 0; round < 40; round++)
        {
            var target = enemyTarget();
            if (target == default) break;
            foreach (var s in Own()) s.unit!.AttackMoveTo(target, false);
            controller.Transform.Position = target + new Vector3(0, 0, -6);
            Frames(90, round == 3 ? "fight" : null);
        }
        Frames(60, "victory");
        // Lists the enemy objects still found after the fight, with health and active state, to
        // show what is left if victory did not come.
        foreach (var e in world.FindAll<WithStats>().Where(w => w.CompareTag("Enemy")))
            Console.WriteLine($"enemy object: {e.SceneObject.Name} at {e.Transform.Position}, health {e.stats.health}, active {e.SceneObject.ActiveInHierarchy}");
        Frames(200, "victory-later");
        Click("BackToMenu");
        Frames(30, "back-in-menu");
        Click("Continue");
        Frames(5, "continue-list");
        var list = world.FindFirst<MainMenu>()!.continuePanel!;
        var slot = list.slots.FirstOrDefault(s => !s.isDamaged);
        // A slot's button is named after its file, so the save is chosen through the same Click as
        // the other buttons. Without an undamaged slot nothing is clicked.
        if (slot != null) Click("Save " + slot.fileName);
        Frames(60, "continued");
        Console.WriteLine($"continued: own {Own().Count}, gold {PlayerData.GetGold()}");
        return 0;
    }

    /// <summary>
    /// Gives empty text when there is no tip object or it has no description, so each picture's
    /// line can be printed in any scene.
    /// </summary>
    private static string Tip(World world) => world.FindFirst<ActiveGameTip>()?.activeGameTip_desc ?? "";
}
