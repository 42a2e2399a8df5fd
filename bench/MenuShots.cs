/*
 * Scripts the menus in a real window and writes a picture at each stop, waiting between actions by
 * running frames. Run points the client at its own scripted server, opens the main menu, logs in
 * if no user is set yet, and then branches on the stage. The "save" stage visits the online map's
 * waiting panel, then starts Village and saves it from the pause menu; another stage value
 * continues the first undamaged save. Both print the same Summary line, so two processes can be
 * compared.
 */
using Engine;
using Game.Core;
using Game.Economy;
using Game.Flow;
using Game.Network;
using Game.UI;
using Game.Units;

namespace Bench;

/// <summary>
/// Staged pictures of the menus in the real window, for looking at: a scripted server on
/// 127.0.0.1, the main menu, logging in, the waiting panel of the online map, and an offline game
/// saved from the pause menu (stage "save") or continued from the menu (stage "continue", a new
/// process). dotnet run -c Release --project bench -- --menu-shots DIR save|continue
/// </summary>
public static class MenuShots
{
    public static int Run(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : ".";
        // The stage is also part of the login pictures' names, so the two stages can share one
        // directory without overwriting them.
        string stage = args.Length > 1 ? args[1] : "save";
        using var server = new ScriptedServer();
        // Address and client factory are set before the window opens the main scene, so they are
        // in place when the menu connects.
        ServerAddress.commandLine = server.Address;
        WebsocketConnect.clientFactory = ClientWebSocketClient.Create;
        using var window = ShotWindow.Open(dir, MainScene.SceneName);
        if (window == null) return 1;
        var world = window.World;
        var input = window.Input;
        input.MoveTo(1270, 700);
        void Frames(int n, string? shot = null) => window.Frames(n, shot);
        bool Until(Func<bool> done, int max = 300)
        {
            for (int i = 0; i < max && !done(); i++) Frames(1);
            return done();
        }
        // Looked up on each call, because the script leaves the main scene and returns to it.
        MainMenu Menu() => world.FindFirst<MainMenu>()!;

        Until(() => WebsocketConnect.connectedToServer);
        if (WebsocketConnect.user == null)
        {
            Frames(5, "menu-" + stage + "-connected.png");
            var online = Menu().onlinePanel!;
            online.loginInput!.text = "ann";
            online.passwordInput!.text = "correct horse";
            Frames(5, "menu-" + stage + "-login-typed.png");
            online.Login();
        }
        Until(() => WebsocketConnect.user != null);
        Frames(10, "menu-" + stage + "-logged-in.png");

        if (stage == "save")
        {
            Menu().SetMapName("Crossroads");
            Menu().GetComponent<SceneController>()!.LoadGameScene();
            // The pattern is false for a missing panel too, so it can be polled while the scene
            // loads.
            Until(() => world.FindFirst<MultiplayerPanel>() is { waitingForPlayers: true });
            Frames(40, "multiplayer-waiting.png");
            world.FindFirst<PauseMenu>()!.Leave();
            Frames(5);

            Menu().SetMapName("Village");
            world.FindFirst<DifficultyPicker>()!.SetEasyDifficulty();
            Menu().GetComponent<SceneController>()!.LoadGameScene();
            Frames(90);
            PlayerData.AddGold(75);
            var pause = world.FindFirst<PauseMenu>()!;
            pause.Pause();
            Frames(3);
            pause.SaveGame();
            Frames(3, "pause-saved.png");
            Console.WriteLine("pause menu: " + pause.saveStatus!.text);
            Console.WriteLine("before: " + Summary(world));
            return 0;
        }

        Menu().OpenContinue();
        Frames(5, "menu-continue.png");
        var list = Menu().continuePanel!;
        var first = list.slots.FirstOrDefault(s => !s.isDamaged);
        if (first == null)
        {
            Console.Error.WriteLine("no saved game to continue");
            return 1;
        }
        list.Choose(first);
        Frames(60, "continued-game.png");
        Console.WriteLine("after: " + Summary(world));
        return 0;
    }

    /// <summary>
    /// The two counts filter by tag only; health sums active objects whatever their tag.
    /// </summary>
    private static string Summary(World world)
    {
        var own = world.FindAll<Saveable>().Count(s => s.SceneObject.Tag == "Own");
        var enemy = world.FindAll<Saveable>().Count(s => s.SceneObject.Tag == "Enemy");
        var health = world.FindAll<WithStats>().Where(w => w.SceneObject.ActiveInHierarchy).Sum(w => w.stats.health);
        return $"{CrossSceneData.mapName}, own {own}, enemy {enemy}, total health {health}, gold {PlayerData.GetGold()}";
    }
}
