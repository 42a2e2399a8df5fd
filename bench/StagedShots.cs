using System.Numerics;
using Engine;
using Game.Construction;
using Game.Core;
using Game.Flow;
using Game.Input;
using Game.Units;

namespace Bench;

/// <summary>
/// Staged pictures of construction in the real window, for looking at, not for timing:
/// dotnet run -c Release --project bench -- --staged-shots DIR (under xvfb-run on a machine without a display).
/// The worker is selected, B pressed and the pointer scripted over free ground, a tree and a site.
/// </summary>
public static class StagedShots
{
    public static int Run(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : ".";
        CrossSceneData.mapName = "Village";
        CrossSceneData.difficulty = CrossSceneData.DIFFICULTY.Normal;
        using var window = ShotWindow.Open(dir, GameScene.SceneName);
        if (window == null) return 1;
        var world = window.World;
        var input = window.Input;
        void Frames(int n, string? shot = null) => window.Frames(n, shot);
        Frames(10);

        var controller = world.FindAll<RTSInputController>().First();
        var cam = controller.cam!;
        var worker = RTSSelection.GetSelectables().First(s => s.builder && s.CompareTag("Own"));
        void PointAt(Vector3 p)
        {
            var screen = cam.WorldToScreenPoint(p);
            input.MoveTo(screen.X, screen.Y);
        }
        controller.uiState.SetSelected(new List<SelectableObject> { worker });
        worker.selected = true;
        input.KeyDown(KeyCode.B);
        Frames(1);
        input.KeyUp(KeyCode.B);

        var free = new Vector3(-23.5f, 0, 18.5f);
        PointAt(free);
        Frames(20, "construction-preview-green.png");
        PointAt(new Vector3(-6, 0, 8.5f));
        Frames(20, "construction-preview-red-tree.png");
        PointAt(new Vector3(-19.5f, 0, 10.5f));
        Frames(20, "construction-preview-red-unit.png");

        PointAt(free);
        Frames(15);
        input.Press(0);
        Frames(1);
        input.Release(0);
        Building? house = null;
        for (int i = 0; i < 3000 && (house == null || house.buildStep > 5); i++)
        {
            Frames(1);
            house ??= GridBuildingSystem3D.grid?.GetGridObject(0, 2)?.building;
        }
        Frames(1, "construction-half-built.png");
        for (int i = 0; i < 3000 && house != null && !house.IsFinished; i++) Frames(1);
        Frames(20, "construction-finished.png");
        Console.WriteLine($"house: step {house?.buildStep}, health {house?.withStats?.stats.health}");

        // The enemy camp, its town hall and barracks.
        controller.Transform.Position = new Vector3(20, 0, 50);
        Frames(20, "construction-enemy-camp.png");
        return 0;
    }
}
