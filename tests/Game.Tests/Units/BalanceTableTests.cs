/*
 * Checks how BalanceTable treats good, odd and broken numbers, at three levels. Single entries are
 * parsed through BalanceTable.From and compared with the log; whole documents go through
 * GameSetup.Register, which must throw when nothing usable is left; and spawned units show which
 * stats they end up with. A bad entry costs only itself, while a table without any usable entry
 * stops the start.
 */
using Engine;
using Game;

namespace Game.Tests.Units;

public sealed class BalanceTableTests : IDisposable
{
    // A world of the test's own keeps other tests' lines out of its capture.
    private readonly LogCapture _log = new(new World());

    public BalanceTableTests() { Engine.Log.WriteToConsole = false; }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The fields of a valid entry without the braces, so that it can be pasted into a larger JSON
    /// text.
    /// </summary>
    private const string Sound = "\"attackCooldown\": 1, \"attackDamage\": 10, \"attackDelay\": 0.4, \"attackRange\": 1, \"buildTime\": 0, \"health\": 100, \"cost\": 50";

    /// <summary>
    /// Loaded means no warning and no error, Clamped a warning but no error, and Skipped an error
    /// and no entry in the table.
    /// </summary>
    public enum Outcome { Loaded, Clamped, Skipped }

    /// <summary>
    /// One entry of the table: loaded as it is, clamped (the field then holds the given value and
    /// the log names the entry and the rule), or skipped (the log names the entry and the reason).
    /// </summary>
    [Theory]
    [InlineData("{" + Sound + "}", Outcome.Loaded, "health", 100.0)]
    [InlineData("{\"HEALTH\": 100, \"attackdamage\": 10, \"attackCooldown\": 1}", Outcome.Loaded, "attackDamage", 10.0)]
    [InlineData("{\"health\": 800, \"buildTime\": 30}", Outcome.Loaded, "attackCooldown", 0.0)]
    [InlineData("{\"health\": 100, \"attackDamage\": -20, \"attackCooldown\": 1}", Outcome.Clamped, "attackDamage", 0.0)]
    [InlineData("{\"health\": 100, \"attackDamage\": 10, \"attackCooldown\": 0}", Outcome.Clamped, "attackCooldown", 0.1)]
    [InlineData("{\"health\": 100, \"attackDamage\": 10, \"attackCooldown\": -3}", Outcome.Clamped, "attackCooldown", 0.1)]
    [InlineData("{\"health\": 100, \"attackDamage\": 10, \"attackCooldown\": 1, \"attackRange\": -7}", Outcome.Clamped, "attackRange", 0.0)]
    [InlineData("{\"health\": 100, \"attackDamage\": 10, \"attackCooldown\": 1, \"attackDelay\": 5}", Outcome.Clamped, "attackDelay", 1.0)]
    [InlineData("{\"health\": 100, \"attackDamage\": 10, \"attackCooldown\": 1, \"attackDelay\": -1}", Outcome.Clamped, "attackDelay", 0.0)]
    [InlineData("{\"health\": 100, \"buildTime\": -30}", Outcome.Clamped, "buildTime", 0.0)]
    [InlineData("{\"health\": 100, \"cost\": -50}", Outcome.Clamped, "cost", 0.0)]
    [InlineData("{\"health\": 100.7}", Outcome.Clamped, "health", 100.0)]
    [InlineData("{\"health\": 0, \"attackDamage\": 10, \"attackCooldown\": 1}", Outcome.Skipped, "health", 0.0)]
    [InlineData("{\"health\": -5}", Outcome.Skipped, "health", 0.0)]
    [InlineData("{\"attackDamage\": 10, \"attackCooldown\": 1}", Outcome.Skipped, "health", 0.0)]
    [InlineData("{\"health\": 1e12}", Outcome.Skipped, "health", 0.0)]
    [InlineData("{\"health\": 100, \"attackRange\": 1e300}", Outcome.Skipped, "attackRange", 0.0)]
    [InlineData("{\"health\": \"100\"}", Outcome.Skipped, "health", 0.0)]
    [InlineData("{\"health\": null}", Outcome.Skipped, "health", 0.0)]
    [InlineData("{\"health\": 100, \"Health\": 1}", Outcome.Skipped, "health", 0.0)]
    [InlineData("[1, 2]", Outcome.Skipped, "health", 0.0)]
    [InlineData("120", Outcome.Skipped, "health", 0.0)]
    public void EachEntryIsLoadedClampedOrSkipped(string entry, Outcome outcome, string field, double expected)
    {
        // The entry is pasted in as raw JSON, so a row can also be an array or a bare number.
        // Names match without regard to case, which is why "health" beside "Health" is a duplicate
        // and gets skipped.
        var table = BalanceTable.From(JsonObject.Deserialise("{\"Other\": {" + Sound + "}, \"Knight\": " + entry + "}"), "Balance/test");
        var knight = table.Get("Knight");

        // The valid neighbour must survive whatever happens to Knight.
        Assert.NotNull(table.Get("Other"));
        // A skipped entry has no stats to read, so these rows are judged by the missing entry and
        // the error alone.
        if (outcome == Outcome.Skipped)
        {
            Assert.Null(knight);
            Assert.Contains(_log.Errors, e => e.StartsWith("Balance entry \"Knight\" left out: "));
            return;
        }
        Assert.NotNull(knight);
        Assert.Empty(_log.Errors);
        // Compared to four decimals, since a float such as 0.1 widened to double is not exactly
        // 0.1. A cooldown of 0 beside damage 10 is raised to 0.1, but an entry with health 800 and
        // no attack damage keeps its 0 without a warning.
        Assert.Equal(expected, Field(knight!, field), 4);
        // The warning must name the field that was changed, and an entry loaded as it is must
        // leave no warning.
        if (outcome == Outcome.Clamped) Assert.Contains(_log.Warnings, w => w.StartsWith("Balance entry \"Knight\": " + field));
        else Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Reads a stat by its JSON name. Any name not listed falls through to cost, so a row for a new
    /// field needs an arm of its own here.
    /// </summary>
    private static double Field(Stats s, string field) => field switch
    {
        "attackCooldown" => s.attackCooldown,
        "attackDamage" => s.attackDamage,
        "attackDelay" => s.attackDelay,
        "attackRange" => s.attackRange,
        "buildTime" => s.buildTime,
        "health" => s.health,
        _ => s.cost,
    };

    /// <summary>A table that cannot be read at all stops the game at the start, with the reason.</summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{ \"Swordsman\": ", "is not valid JSON")]
    [InlineData("[]", "is not a JSON object")]
    [InlineData("{}", "has no usable entry")]
    [InlineData("{ \"Swordsman\": { \"health\": 0 } }", "has no usable entry")]
    public void AnUnreadableTableStopsTheGameAtTheStart(string? text, string reason)
    {
        var host = new HeadlessHost(null, 1f / 30f);
        // The root points to a folder that does not exist, so no balance file on disk can stand in
        // for the text under test.
        host.World.Resources.Root = Path.Combine(Path.GetTempPath(), "no-such-resources-" + Guid.NewGuid().ToString("N"));
        // With null nothing is registered under this name, which gives the "is missing" case.
        if (text != null) host.World.Resources.AddText("Balance/1.0.0", text);

        var e = Assert.Throws<InvalidDataException>(() => GameSetup.Register(host.World));

        // The message must hold the table's name directly followed by the reason, for example
        // "Balance/1.0.0 is missing".
        Assert.Contains("Balance/1.0.0 " + reason, e.Message);
    }

    [Fact]
    public void AUnitOfASkippedTypeKeepsItsTemplateStatsAndAClampedOneGetsTheClampedNumbers()
    {
        using var w = TestWorld.WithMap();
        // Added before either unit is spawned, so that both look up their stats in this table.
        // Health 0 gets the swordsman left out, while the archer's cooldown and range are only
        // clamped.
        w.World.Resources.AddText("Balance/1.0.0", """
            { "Swordsman": { "health": 0, "attackDamage": 20, "attackCooldown": 1 },
              "Archer": { "health": 70, "attackDamage": 14, "attackCooldown": 0, "attackRange": -7 } }
            """);
        var swordsman = w.Spawn("Templates/Units/Swordsman", "Own", new System.Numerics.Vector3(0, 0, 0)).GetComponent<WithStats>()!;
        var archer = w.Spawn("Templates/Units/Archer", "Enemy", new System.Numerics.Vector3(20, 0, 0)).GetComponent<WithStats>()!;

        // Left out: the object keeps its template's stats, as for a type the table lacks.
        Assert.False(swordsman.statsLoaded);
        // Two errors are expected for the swordsman: one from reading the table, and one from the
        // unit that finds no entry for its type.
        Assert.Contains(w.Log.Errors, e => e.Contains("\"Swordsman\" left out"));
        Assert.Contains(w.Log.Errors, e => e == "Swordsman is invalid object type or missing in balance json");
        // The range of -7 is raised to 0 and the cooldown of 0 to the minimum, while the valid
        // health of 70 comes through unchanged.
        Assert.Equal(0f, archer.stats.attackRange);
        Assert.Equal(BalanceTable.MinAttackCooldown, archer.stats.attackCooldown);
        Assert.Equal(70, archer.defaultStats.health);
    }
}
