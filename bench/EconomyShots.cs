using System.Numerics;
using Game.Core;
using Game.Data.Resources;
using Game.Economy;
using Game.Flow;
using Game.Input;
using Game.Units;

namespace Bench;

/// <summary>
/// Staged pictures of the economy in the real window, for looking at, not for timing:
/// dotnet run -c Release --project bench -- --economy-shots DIR (under xvfb-run without a display).
/// A swordsman walks over a gold chest; then an archer is hired at a barracks and walks to its rally point.
/// </summary>
public static class EconomyShots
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
        var ui = controller.uiState;
        void Select(SelectableObject s)
        {
            foreach (var o in ui.GetSelected()) o.selected = false;
            ui.SetSelected(new List<SelectableObject> { s });
            s.selected = true;
        }

        // A swordsman takes the chest by the path.
        var chest = world.FindAll<CollectableResource>().OrderBy(p => Vector3.Distance(p.Transform.Position, new Vector3(-12, 0, 16))).First();
        var swordsman = RTSSelection.GetSelectables().Where(s => s.CompareTag("Own") && s.unit != null && !s.builder)
            .OrderBy(s => Vector3.Distance(s.Transform.Position, chest.Transform.Position)).First();
        controller.Transform.Position = chest.Transform.Position + new Vector3(0, 0, 2);
        Select(swordsman);
        Frames(10, "economy-chest-waiting.png");
        swordsman.unit!.MoveTo(chest.Transform.Position, false);
        for (int i = 0; i < 600 && !chest.collected; i++) Frames(1);
        Frames(8, "economy-popup.png");
        Frames(22, "economy-popup-later.png");
        Console.WriteLine($"chest: collected {chest.collected}, gold {PlayerData.GetGold()}");

        // A barracks of the player's by the path, the worker at its door, and an archer hired.
        var barracksObject = ResourcesManager.CreateActor("Templates/Buildings/Barracks", new Vector3(-9, 0, 13))!;
        barracksObject.Tag = "Own";
        barracksObject.SetActive(true);
        var barracks = barracksObject.GetComponent<Spawner>()!;
        var worker = RTSSelection.GetSelectables().First(s => s.builder && s.CompareTag("Own"));
        worker.unit!.MoveTo(barracks.spawnPosition!.Position + new Vector3(3f, 0, -0.5f), false);
        for (int i = 0; i < 900 && !barracks.IsOffering; i++) Frames(1);
        PlayerData.AddGold(75 - Math.Min(75, PlayerData.GetGold()));
        controller.Transform.Position = barracks.Transform.Position + new Vector3(0, 0, -2);
        Select(barracks.selectable!);
        barracks.selectable!.FireSelected();
        barracks.SetRallyPoint(new Vector3(-2, 0, 4));
        Frames(5);
        var archerType = barracks.spawnables.Keys.First(k => k.saveable!.path == UnitTemplates.Archer);
        int before = PlayerData.GetGold();
        barracks.Spawn(archerType);
        Frames(4, "economy-hire.png");
        Frames(80, "economy-hire-rally.png");
        Console.WriteLine($"hire: gold {before} -> {PlayerData.GetGold()}, archers left {barracks.spawnables[archerType]}, offering {barracks.IsOffering}");
        return 0;
    }
}
