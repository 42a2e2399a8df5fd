using Engine;
using Game.Core;
using Game.Data.Maps;
using Game.Data.Resources;
using Game.Economy;
using Game.Units;

namespace Game.Data.Saves;

/// <summary>
/// Continues a saved game: the menu hands over the game, the game scene's map controller builds
/// the saved map from its template and then, instead of the map's starting objects, the saved
/// ones with their pose, tag, health and stock, and gives back the gold.
/// </summary>
public static class SavedGameLoader
{
    /// <summary>The game waiting for the next game scene; taken once.</summary>
    public static SavedGame? pending { get => GameSession.Current.PendingSavedGame; set => GameSession.Current.PendingSavedGame = value; }

    /// <summary>Why <paramref name="game"/> cannot be continued here, or none when it can.</summary>
    public static string? CannotContinue(World world, SavedGame game)
    {
        var path = MapTemplateLoader.Prefix + game.mapName;
        if (!world.Resources.HasTemplate(path)) return "Its map \"" + game.mapName + "\" is not installed";
        // Only offline games are saved; an online map's file was not written by this game's menu.
        if (MapTemplateLoader.Read(world, path)?.multiplayer == true) return "\"" + game.mapName + "\" is played online; online games cannot be continued";
        return null;
    }

    /// <summary>Chooses the saved map and difficulty and loads the game scene with the game pending; a game that cannot be continued is refused (logged).</summary>
    public static void Continue(SavedGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var world = ResourcesManager.World;
        if (CannotContinue(world, game) is { } reason)
        {
            Log.Warning("Saved game not continued: " + reason);
            return;
        }
        CrossSceneData.mapName = game.mapName;
        CrossSceneData.difficulty = game.difficulty;
        pending = game;
        GameCourse.LoadScene(GameCourse.GameScene);
    }

    public static SavedGame? TakePending()
    {
        var game = pending;
        pending = null;
        return game;
    }

    /// <summary>
    /// A new root holding one object per saved object whose template is known, made from the
    /// template like a map's starting object; objects saved dead are left out. The gold is set
    /// on the player's data when it exists.
    /// </summary>
    public static SceneObject Restore(World world, SavedGame game) => Restore(world, game, null);

    /// <summary>
    /// As <see cref="Restore(World, SavedGame)"/>; the positions of the pickups still lying at the
    /// save go to <paramref name="pickupsLeft"/>, since pickups belong to the map, which lays them
    /// out with their gold.
    /// </summary>
    public static SceneObject Restore(World world, SavedGame game, List<System.Numerics.Vector3>? pickupsLeft)
    {
        var made = new List<(SceneObject actor, SavedActor saved)>();
        var root = world.Construct(() =>
        {
            var r = world.CreateObject("Saveables");
            foreach (var saved in game.actors)
            {
                if (saved.stats is { health: <= 0 }) continue;
                var path = TemplatePath(world, saved.id);
                if (path == null)
                {
                    Log.Warning("The saved game holds an object of the unknown type \"" + saved.id + "\"; it is left out");
                    continue;
                }
                // Pickups belong to the map, which lays them out with their gold; the save only says which are left.
                if (path == PickupTemplates.Gold)
                {
                    pickupsLeft?.Add(saved.position);
                    continue;
                }
                var actor = ResourcesManager.InstantiateActor(path);
                if (actor == null) continue;
                // The team is read when the object activates, so the tag goes on first.
                actor.Tag = saved.tag;
                actor.Transform.SetParent(r.Transform, false);
                actor.Transform.Position = saved.position;
                actor.Transform.Rotation = saved.rotation;
                actor.Transform.LocalScale = saved.localScale;
                // A saved object is there whatever the difficulty: it was in the game.
                var selectable = actor.GetComponent<SelectableObject>();
                if (selectable != null) selectable.isDifficultyStartBonus = CrossSceneData.DIFFICULTY.Hard;
                made.Add((actor, saved));
            }
            return r;
        });

        // Stats after activation: the first activation reads the balance numbers over them.
        foreach (var (actor, saved) in made)
        {
            if (saved.stats != null && actor.GetComponent<WithStats>() is { } withStats)
            {
                var s = withStats.stats;
                s.attackCooldown = saved.stats.attackCooldown;
                s.attackDamage = saved.stats.attackDamage;
                s.attackDelay = saved.stats.attackDelay;
                s.attackRange = saved.stats.attackRange;
                s.buildTime = saved.stats.buildTime;
                s.cost = saved.stats.cost;
                withStats.SetHealth(saved.stats.health, false);
            }
            if (saved.stock != null) actor.GetComponent<ISavedStock>()?.RestoreStock(saved.stock);
        }

        if (game.gold > 0 && PlayerData.instance is { IsAlive: true, playerState: { } gold }) gold.AddGold(game.gold);
        return root;
    }

    /// <summary>
    /// The template of a saved type identity: the path of a saveable of that type met in this run,
    /// else the registered template whose last path part is the identity (as the game names its
    /// templates), outside the folders of maps, previews and interface pieces. Only registered
    /// templates are considered, so a file cannot name other resources.
    /// </summary>
    public static string? TemplatePath(World world, string id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        foreach (var s in Saveable.allSaveables.Values)
            if (s.id == id && !string.IsNullOrEmpty(s.path) && world.Resources.HasTemplate(s.path)) return s.path;
        string? best = null;
        foreach (var path in world.Resources.TemplatePaths)
        {
            if (!path.StartsWith("Templates/", StringComparison.Ordinal) || NotSaved.Any(p => path.StartsWith(p, StringComparison.Ordinal))) continue;
            int slash = path.LastIndexOf('/');
            if (!path.AsSpan(slash + 1).SequenceEqual(id)) continue;
            if (best == null || string.CompareOrdinal(path, best) < 0) best = path;
        }
        return best;
    }

    // Template folders whose objects never carry a saveable.
    private static readonly string[] NotSaved = { MapTemplateLoader.Prefix, "Templates/Previews/", "Templates/UI/", "Templates/Effects/", "Templates/Projectiles/" };
}
