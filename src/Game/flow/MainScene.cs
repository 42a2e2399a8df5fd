using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Core;
using Game.Data.Maps;
using Game.Input;
using Game.Network;
using Game.UI;

namespace Game.Flow;

/// <summary>"MainScene": the menu in front of a slowly turning view of a clearing.</summary>
public static class MainScene
{
    public const string SceneName = GameManager.MainScene;

    public static void Build(World world)
    {
        using var current = world.Enter();
        // A game left through a pause or a stopped online game must not freeze the menu.
        world.Time.timeScale = 1;
        SceneLook.Light(world);

        var scenery = world.CreateObject("Scenery");
        MapScenery.CreateGround(world, scenery, new MapTerrainData
        {
            center = new[] { 0f, 0f, 0f },
            width = 90,
            length = 90,
            paths = { new MapPathData { points = { new[] { -40f, -12f }, new[] { -8f, -2f }, new[] { 6f, 10f }, new[] { 40f, 18f } }, width = 3.5f } },
        });
        var rng = new Random(11);
        for (int i = 0; i < 26; i++)
        {
            float a = i / 26f * MathF.PI * 2 + (float)rng.NextDouble() * 0.2f;
            float d = 16f + (float)rng.NextDouble() * 14f;
            MapScenery.CreateTree(world, scenery, new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d), 0.9f + (float)rng.NextDouble() * 0.7f, (float)rng.NextDouble() * 360);
        }
        MapScenery.CreateRock(world, scenery, new Vector3(-7, 0, 6), 1.5f, 20);
        MapScenery.CreateRock(world, scenery, new Vector3(9, 0, -5), 1.1f, 70);
        MapScenery.CreateWall(world, scenery, new Vector3(4, 0, -14), new Vector3(14, 0, -8), 2.2f, 0.8f);

        var pivot = world.CreateObject("MenuCameraPivot");
        pivot.AddComponent<MenuCameraSpin>();
        var cam = world.CreateObject("Main Camera", pivot);
        cam.Tag = CameraRig.MainCameraTag;
        cam.Transform.LocalPosition = new Vector3(0, 26, -44);
        cam.Transform.LookAt(Vector3.Zero);
        var menuCamera = cam.AddComponent<Camera>();
        menuCamera.fieldOfView = 45f;
        menuCamera.cullingMask = ~(1 << GameLayers.Minimap);

        MainMenu.Create(world, GameSetup.MapNames(world));
        // Created with the first scene and kept across the others; it connects at once.
        WebsocketConnect.Create(world);
    }
}
