using Engine;
using Game.Data.Json;

namespace Game.Units;

/// <summary>
/// The balance table, checked entry by entry when it is read: an entry whose numbers cannot give
/// a fair fight is clamped to the nearest sound value or, when nothing sound is near, left out,
/// each time with the entry and the rule in the log. Objects of a left-out type keep the stats
/// their template carries, as for a type the table lacks.
/// </summary>
public sealed class BalanceTable
{
    /// <summary>Least time between two attacks of a unit that deals damage; 0 would restart the attack every frame.</summary>
    public const float MinAttackCooldown = 0.1f;

    private static readonly string[] FieldNames = { "attackCooldown", "attackDamage", "attackDelay", "attackRange", "buildTime", "health", "cost" };

    private readonly Dictionary<string, Stats> _entries;

    private BalanceTable(Dictionary<string, Stats> entries) { _entries = entries; }

    /// <summary>Type names of the entries that passed, in the file's order.</summary>
    public IEnumerable<string> Types => _entries.Keys;
    public int Count => _entries.Count;

    /// <summary>A fresh copy of the type's checked stats, or none when the table has no usable entry for it.</summary>
    public Stats? Get(string type) => _entries.TryGetValue(type, out var s) ? Copy(s) : null;

    /// <summary>
    /// Reads the balance resource at <paramref name="path"/>; a table that cannot be read at all
    /// (missing, not JSON, not an object, no usable entry) is refused with the reason.
    /// </summary>
    /// <exception cref="InvalidDataException">The table cannot be used; the message says why.</exception>
    public static BalanceTable Load(ResourceRegistry resources, string path)
    {
        var text = resources.LoadText(path) ?? throw new InvalidDataException($"the balance table {path} is missing");
        JsonObject root;
        try
        {
            root = JsonObject.Deserialise(text);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException($"the balance table {path} is not valid JSON: {e.Message}");
        }
        return From(root, path);
    }

    /// <inheritdoc cref="Load"/>
    public static BalanceTable From(JsonObject root, string path)
    {
        if (root.ElementType != JsonElementType.Dictionary) throw new InvalidDataException($"the balance table {path} is not a JSON object of types");
        var entries = new Dictionary<string, Stats>(StringComparer.Ordinal);
        foreach (var type in root.Keys)
        {
            var stats = Check(type, root[type]!, out var skipReason, out var clamps);
            foreach (var clamp in clamps) Log.Warning($"Balance entry \"{type}\": {clamp}");
            if (stats == null) Log.Error($"Balance entry \"{type}\" left out: {skipReason}");
            else entries[type] = stats;
        }
        if (entries.Count == 0) throw new InvalidDataException($"the balance table {path} has no usable entry");
        return new BalanceTable(entries);
    }

    /// <summary>The checked stats of one entry, or none with the reason it cannot be used; <paramref name="clamps"/> lists what was corrected.</summary>
    internal static Stats? Check(string type, JsonObject entry, out string reason, out List<string> clamps)
    {
        clamps = new List<string>();
        reason = "";
        if (string.IsNullOrWhiteSpace(type)) { reason = "the type name is empty"; return null; }
        if (entry.ElementType != JsonElementType.Dictionary) { reason = "the entry is not an object of numbers"; return null; }

        var values = new Dictionary<string, double>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in entry.Keys)
        {
            var field = FieldNames.FirstOrDefault(f => string.Equals(f, key, StringComparison.OrdinalIgnoreCase));
            if (field == null) continue;
            var node = entry[key]!;
            double? number = node.ElementType switch
            {
                JsonElementType.Long => node.TryGetValue<long>(),
                JsonElementType.Double => (double)node.NodeObject!.FinishObj!,
                _ => null,
            };
            if (number == null) { reason = $"{field} is not a number"; return null; }
            if (!values.TryAdd(field, number.Value)) { reason = $"{field} is given twice"; return null; }
        }

        var s = new Stats();
        foreach (var field in FieldNames)
        {
            double v = values.GetValueOrDefault(field);
            bool whole = field is "attackDamage" or "buildTime" or "health" or "cost";
            if (whole)
            {
                if (v is < int.MinValue or > int.MaxValue) { reason = $"{field} {v} is beyond the range of a whole number"; return null; }
                if (v != Math.Truncate(v)) clamps.Add($"{field} {v} is not a whole number; {Math.Truncate(v)} is used");
            }
            else if (v is < -float.MaxValue or > float.MaxValue) { reason = $"{field} {v} is beyond the range of a number"; return null; }
            Set(s, field, v);
        }

        if (s.health <= 0) { reason = $"health {s.health} must be above 0, or the object dies as it appears"; return null; }
        if (s.attackDamage < 0) { clamps.Add($"attackDamage {s.attackDamage} would heal the target; 0 is used"); s.attackDamage = 0; }
        if (s.attackRange < 0) { clamps.Add($"attackRange {s.attackRange} is below 0; 0 is used"); s.attackRange = 0; }
        if (s.attackDelay < 0) { clamps.Add($"attackDelay {s.attackDelay} is below 0; 0 is used"); s.attackDelay = 0; }
        if (s.attackCooldown < 0) { clamps.Add($"attackCooldown {s.attackCooldown} is below 0; 0 is used"); s.attackCooldown = 0; }
        if (s.attackDamage > 0 && s.attackCooldown < MinAttackCooldown)
        {
            clamps.Add($"attackCooldown {s.attackCooldown} must be at least {MinAttackCooldown} for an object that attacks; {MinAttackCooldown} is used");
            s.attackCooldown = MinAttackCooldown;
        }
        if (s.attackDamage > 0 && s.attackDelay > s.attackCooldown)
        {
            clamps.Add($"attackDelay {s.attackDelay} is longer than attackCooldown {s.attackCooldown}, so the blow would never land; {s.attackCooldown} is used");
            s.attackDelay = s.attackCooldown;
        }
        if (s.buildTime < 0) { clamps.Add($"buildTime {s.buildTime} is below 0; 0 is used"); s.buildTime = 0; }
        if (s.cost < 0) { clamps.Add($"cost {s.cost} is below 0; 0 is used"); s.cost = 0; }
        return s;
    }

    private static void Set(Stats s, string field, double v)
    {
        switch (field)
        {
            case "attackCooldown": s.attackCooldown = (float)v; break;
            case "attackDamage": s.attackDamage = (int)v; break;
            case "attackDelay": s.attackDelay = (float)v; break;
            case "attackRange": s.attackRange = (float)v; break;
            case "buildTime": s.buildTime = (int)v; break;
            case "health": s.health = (int)v; break;
            default: s.cost = (int)v; break;
        }
    }

    private static Stats Copy(Stats s) => new()
    {
        attackCooldown = s.attackCooldown, attackDamage = s.attackDamage, attackDelay = s.attackDelay,
        attackRange = s.attackRange, buildTime = s.buildTime, health = s.health, cost = s.cost,
    };
}
