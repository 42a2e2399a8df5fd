/*
 * Describes the gold pickup in code and offers it under the Gold path, by which MapPickups.Place
 * creates one per map entry. BuildGold assembles a root with a model child for the chest, coins
 * and glint, and puts the trigger, particle burst and sound outside that child so they neither
 * turn nor bob with it. PickupIdle animates the model, while CollectableResource is handed the
 * references to the parts, so both are wired after the parts exist. The materials are static and
 * shared by every pickup built.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Game.Core;
using Game.Data.Resources;
using Game.UI.Feedback;
using Game.UI.Minimap;
using Game.Units;

namespace Game.Economy;

/// <summary>The gold pickup: a small pile of coins by an open chest that bobs and glints; its floating text is the feedback's popup.</summary>
public static class PickupTemplates
{
    public const string Gold = "Templates/Pickups/Gold";
    public const string TextPopupPath = TextPopupTemplate.Path;
    /// <summary>How close a unit's body comes to the pile's centre to take it.</summary>
    public const float PickupRadius = 1.1f;
    /// <summary>The gold a pickup pays when its map gives no amount.</summary>
    public const int DefaultGold = 50;

    /// <summary>
    /// Must stay above Coins: static initialisers run in textual order, so Coins would otherwise
    /// read an unset colour.
    /// </summary>
    private static readonly Color GoldColor = new(1f, 0.8f, 0.16f);
    private static readonly Material Coins = new(GoldColor) { Name = "Coins", emission = new Color(0.25f, 0.18f, 0.02f) };
    private static readonly Material ChestWood = new(new Color(0.45f, 0.27f, 0.12f)) { Name = "ChestWood" };
    private static readonly Material Iron = new(new Color(0.3f, 0.3f, 0.32f)) { Name = "Iron" };
    private static readonly Material Sparkle = new(new Color(1f, 1f, 0.85f), unlit: true) { Name = "Glint", emission = new Color(1f, 1f, 0.8f) };

    /// <summary>
    /// Has to run before a map is laid out, since MapPickups.Place stops at the first pickup it
    /// cannot create from this path.
    /// </summary>
    public static void Register(ResourceRegistry registry)
    {
        registry.RegisterTemplate(Gold, BuildGold);
    }

    private static SceneObject BuildGold(World w)
    {
        var root = w.CreateObject("GoldPickup");
        var saveable = root.AddComponent<Saveable>();
        saveable.id = "Gold";
        // The same path the template is registered under, so that the object can be traced back to
        // its template.
        saveable.path = Gold;

        var model = w.CreateObject("Model", root);
        // Big enough to catch the eye from the game camera's height.
        model.Transform.LocalScale = new Vector3(1.8f);
        var chest = w.CreateObject("Chest", model);
        chest.Transform.LocalPosition = new Vector3(0.15f, 0, 0.1f);
        chest.Transform.LocalEulerAngles = new Vector3(0, 20, 0);
        ModelParts.Add(chest, "Box", Primitives.Cube, ChestWood, new Vector3(0, 0.22f, 0), new Vector3(0.7f, 0.44f, 0.46f));
        // Larger than the box by 0.02 in width and depth, so the iron faces stand clear of the
        // wood instead of coinciding with it.
        ModelParts.Add(chest, "Band", Primitives.Cube, Iron, new Vector3(0, 0.22f, 0), new Vector3(0.72f, 0.06f, 0.48f));
        ModelParts.Add(chest, "Lid", Primitives.Cube, ChestWood, new Vector3(0, 0.6f, 0.2f), new Vector3(0.7f, 0.4f, 0.06f), new Vector3(-20, 0, 0));
        // Its centre at 0.46 lies just above the box's top (0.22 + 0.44 / 2 = 0.44), so the upper
        // half shows as heaped gold.
        ModelParts.Add(chest, "Hoard", Primitives.Sphere, Coins, new Vector3(0, 0.46f, 0), new Vector3(0.66f, 0.32f, 0.42f));
        // Loose coins and a nugget in front of the chest.
        var coins = new (Vector3 at, float tilt)[] { (new(-0.45f, 0.03f, -0.3f), 0), (new(-0.3f, 0.08f, -0.4f), 14), (new(-0.55f, 0.05f, -0.1f), -10), (new(0.1f, 0.03f, -0.42f), 8) };
        for (int i = 0; i < coins.Length; i++)
            ModelParts.Add(model, "Coin" + i, Primitives.Cylinder, Coins, coins[i].at, new Vector3(0.2f, 0.03f, 0.2f), new Vector3(coins[i].tilt, 0, 0));
        ModelParts.Add(model, "Nugget", Primitives.Sphere, Coins, new Vector3(-0.35f, 0.1f, -0.2f), new Vector3(0.2f, 0.16f, 0.18f));
        // Starts at 0.05, the resting scale PickupIdle gives it between flashes; a flash peaks at
        // 0.05 + 0.3 = 0.35.
        var glint = ModelParts.Add(model, "Glint", Primitives.Sphere, Sparkle, new Vector3(0.05f, 0.72f, 0.05f), new Vector3(0.05f));
        glint.GetComponent<MeshRenderer>()!.CastShadows = false;

        var minimap = MinimapMarker.AddPickup(root);

        // A child of the root, not of the model, so the model's 1.8 scale does not apply to the
        // pickup radius.
        var detectorObject = w.CreateObject("Detector", root);
        detectorObject.Layer = Layers.IgnoreRaycast;
        var trigger = detectorObject.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = PickupRadius;
        // Raised by 0.5, the sphere of radius 1.1 cuts the ground in a circle of about 0.98, the
        // root of 1.21 - 0.25.
        trigger.center = new Vector3(0, 0.5f, 0);
        var detector = detectorObject.AddComponent<Detector>();

        var effectObject = w.CreateObject("Effect", root);
        effectObject.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        var burst = effectObject.AddComponent<ParticleBurst>();
        burst.count = 14;
        burst.lifetime = 0.7f;
        burst.speed = 4f;
        burst.size = 0.1f;
        burst.color = GoldColor;

        var audio = root.AddComponent<AudioSource>();
        audio.outputAudioMixerGroup = w.GetSystem<AudioSystem>().Mixer?.FindGroup("SFX");

        var idle = root.AddComponent<PickupIdle>();
        // Needed for the glint too: PickupIdle does nothing at all without a model.
        idle.model = model.Transform;
        idle.glint = glint.Transform;

        var pickup = root.AddComponent<CollectableResource>();
        pickup.detector = detector;
        // Holds only until another amount is set; MapPickups.Place overwrites it with the entry's
        // gold, floored at 0.
        pickup.gold = DefaultGold;
        pickup.minimapImgRect = minimap;
        pickup.model = model.Transform;
        pickup.anim = idle;
        pickup.effect = burst;
        // The session's one sleeping copy of the popup, shared by its pickups; if that template is
        // missing, the error is logged and the pickup is built without a popup.
        pickup.uiTextPopup = TemplateCopies.Get(w, TextPopupPath)?.GetComponent<Instantiatable>();
        pickup.audio = audio;
        pickup.clips = new[] { SoundLibrary.Get(SoundLibrary.PickupChime) };
        return root;
    }
}
