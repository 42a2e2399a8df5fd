/*
 * Enforces the folder stack on the compiled game. TypeReferenceReader lists pairs of types where
 * one names the other, Layer turns a type's namespace into its height, and UpwardReferences keeps
 * the pairs that point up and are not on the allow list. Further tests guard the check itself:
 * namespaces must have a layer, allowed pairs must still be needed, a planted violation must be
 * reported, and the reader must recognise the different ways of naming a type.
 */
namespace Game.Tests.Architecture;

// The game's folders form a stack; a type names only types of its own layer or those below.
// Lowest first:
//   data/Json, data/Models     reading and writing JSON; mesh recipes
//   core                       the session, message bus, stores, identities, sound, tips, launch choices,
//                              layer masks, the pointer, what the parts ask of the game's course
//   network, data/Resources    remote calls and sync; templates, resources and pools
//   units
//   construction, economy
//   orders
//   input                      selection, interface state, camera, pointer
//   data/Maps, data/Saves      whole games built from map and save files
//   ui, ui/Hud, ui/Minimap, ui/Feedback
//   flow                       scenes, the game's course, the scripted and computer players
//   the root (GameSetup)       registers everything into a world
public class FolderStackTests
{
    /// <summary>
    /// The index of a row is its height, from 0 for JSON and models to 10 for the root. Namespaces
    /// in one row may name each other freely. Names are matched whole, so a new sub-namespace needs
    /// its own entry even if its parent is listed.
    /// </summary>
    private static readonly string[][] Layers =
    [
        ["Game.Data.Json", "Game.Data.Models"],
        ["Game.Core"],
        ["Game.Network", "Game.Data.Resources"],
        ["Game.Units"],
        ["Game.Construction", "Game.Economy"],
        ["Game.Orders"],
        ["Game.Input"],
        ["Game.Data.Maps", "Game.Data.Saves"],
        ["Game.UI", "Game.UI.Hud", "Game.UI.Minimap", "Game.UI.Feedback"],
        ["Game.Flow"],
        ["Game"],
    ];

    /// <summary>
    /// To is the higher type and From lists the lower types that may name it. Why is only for the
    /// reader; no test looks at it.
    /// </summary>
    private sealed record Allowed(string To, string Why, params string[] From);

    // References up the stack that the game's data model asks for.
    private static readonly Allowed[] DataModel =
    [
        new("Game.Construction.Building", "stats belong to the building they describe", "Game.Units.WithStats"),
        new("Game.Economy.Spawner", "a selectable knows the building that hires from it", "Game.Units.SelectableObject"),
        new("Game.Units.SelectableObject", "an identity finds the selectable it saves", "Game.Core.Saveable"),
        new("Game.UI.Minimap.MinimapMarker", "a template marks what the minimap shows",
            "Game.Construction.BuildingTemplates", "Game.Economy.PickupTemplates", "Game.Units.UnitTemplates"),
        new("Game.GameSetup", "leaving for the menu registers a fresh game", "Game.Flow.MainScene"),
        new("Game.Data.Maps.MapGrid", "the build grid lies on the map's grid", "Game.Construction.GridBuildingSystem3D"),
        new("Game.Data.Maps.MapPickupData", "pickups are placed as the map file says", "Game.Economy.MapPickups"),
        new("Game.Data.Maps.MapTemplateLoader", "pickups are placed as the map file says", "Game.Economy.MapPickups"),
        .. SessionHolds(
            "Game.Construction.GridBuildingSystem3D", "Game.Construction.GridObject", "Game.Construction.GridXZ`1",
            "Game.Construction.IPlacementGrid", "Game.Data.Maps.MapController", "Game.Data.Resources.ActorSource",
            "Game.Data.Resources.InstancePool", "Game.Data.Saves.SavedGame", "Game.Economy.PlayerData",
            "Game.Input.UIStateCurrent", "Game.Network.IWebSocketClient", "Game.Network.NetworkObject",
            "Game.Network.SyncManager", "Game.Network.WebsocketConnect", "Game.Units.BalanceTable", "Game.Units.IBuildGrid",
            "Game.Units.SelectableObject"),
    ];

    /// <summary>
    /// Gives each type its own entry with GameSession as the one allowed source. The names must
    /// match those in the compiled assembly, where a generic type carries its parameter count, as
    /// GridXZ does.
    /// </summary>
    private static Allowed[] SessionHolds(params string[] types) =>
        types.Select(t => new Allowed(t, "the world's session holds each subsystem's state", "Game.Core.GameSession")).ToArray();

    /// <summary>
    /// Flattened to single pairs for quick lookup. Static fields are initialised from top to
    /// bottom, so this must stay below DataModel, or it would read null and the class would fail to
    /// load.
    /// </summary>
    private static readonly HashSet<(string From, string To)> AllowedPairs =
        DataModel.SelectMany(a => a.From.Select(f => (f, a.To))).ToHashSet();

    private static IReadOnlySet<(string From, string To)> GameReferences() =>
        TypeReferenceReader.Read(typeof(GameSetup).Assembly.Location);

    /// <summary>
    /// Cuts at the last dot: Game.UI.Hud.X gives Game.UI.Hud, and a name without a dot gives an
    /// empty string.
    /// </summary>
    private static string Namespace(string type) => type.Contains('.') ? type[..type.LastIndexOf('.')] : "";

    /// <summary>
    /// Game.Units.Unit gives 3 and Game.GameSetup gives 10. Null means the namespace is in no row,
    /// as for library types.
    /// </summary>
    private static int? Layer(string type)
    {
        var ns = Namespace(type);
        for (int i = 0; i < Layers.Length; i++)
            if (Layers[i].Contains(ns)) return i;
        return null;
    }

    /// <summary>
    /// A pair with an unplaced type at either end is dropped here without notice, which is why the
    /// namespace test below is needed. The ordinal sort keeps failure messages in a stable order.
    /// </summary>
    private static List<string> UpwardReferences(IEnumerable<(string From, string To)> references) =>
        references
            .Where(r => Layer(r.From) is int from && Layer(r.To) is int to && to > from)
            .Where(r => !AllowedPairs.Contains(r))
            .Select(r => r.From + " -> " + r.To)
            .OrderBy(s => s, StringComparer.Ordinal)
            .ToList();

    [Fact]
    public void NoGameTypeNamesATypeOfAHigherFolder()
    {
        var offenders = UpwardReferences(GameReferences());
        Assert.True(offenders.Count == 0, "Upward references:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void EveryGameNamespaceHasItsPlaceInTheStack()
    {
        // Looks at both ends of a reference, so a new namespace is noticed whether it names other
        // types or is only named by them.
        var unplaced = GameReferences().SelectMany(r => new[] { r.From, r.To })
            .Where(t => t.StartsWith("Game", StringComparison.Ordinal) && Layer(t) == null)
            .Select(Namespace).Distinct().ToList();
        Assert.Empty(unplaced);
    }

    [Fact]
    public void EveryAllowedReferenceIsStillMadeAndPointsUp()
    {
        var references = GameReferences();
        // An entry is stale when the code no longer makes the reference, or when a moved type has
        // made it level or downward. Comparing with a null layer yields false, so the second test
        // does not catch unplaced types.
        var stale = AllowedPairs.Where(p => !references.Contains(p) || Layer(p.To) <= Layer(p.From))
            .Select(p => p.From + " -> " + p.To).ToList();
        Assert.True(stale.Count == 0, "Allowed but no longer an upward reference:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void AnUpwardReferenceOutsideTheAllowListIsReported()
    {
        // The same two types in both directions: core at 1 naming units at 3 must be reported, the
        // reverse must not.
        var planted = new[] { ("Game.Core.GameRandom", "Game.Units.Unit"), ("Game.Units.Unit", "Game.Core.GameRandom") };
        Assert.Equal(["Game.Core.GameRandom -> Game.Units.Unit"], UpwardReferences(planted));
    }

    [Theory]
    [InlineData(nameof(ByBase))]
    [InlineData(nameof(ByField))]
    [InlineData(nameof(ByGenericArgument))]
    [InlineData(nameof(BySignature))]
    [InlineData(nameof(ByStaticCall))]
    [InlineData(nameof(ByStaticField))]
    [InlineData(nameof(ByLambda))]
    [InlineData(nameof(ByIterator))]
    [InlineData(nameof(ByTypeTest))]
    public void TheReaderSeesEachWayOfNamingAType(string type)
    {
        var references = TypeReferenceReader.Read(typeof(Target).Assembly.Location);
        // The pair is built from Target's namespace and the bare type name, so the By types must
        // sit directly in that namespace.
        Assert.Contains((typeof(Target).Namespace + "." + type, typeof(Target).FullName!), references);
    }

    [Fact]
    public void TheReaderSeesNoReferenceThatIsNotMade()
    {
        var references = TypeReferenceReader.Read(typeof(Target).Assembly.Location);
        // The counterpart to the theory above: without it, a reader that reported too much would
        // still pass.
        Assert.DoesNotContain(references, r => r.From == typeof(ByNothing).FullName);
    }
}
