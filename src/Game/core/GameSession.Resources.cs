/*
 * Keeps one game's resource caches and balance table in its session. The dictionaries compare keys
 * ordinally, so keys differing only in case are separate entries. BeginGame empties the pools and
 * template copies but keeps the template and JSON caches.
 */
using Engine;
using Game.Data.Json;
using Game.Data.Resources;
using Game.Units;

namespace Game.Core;

public sealed partial class GameSession
{
    internal Dictionary<string, ActorSource> TemplateCache { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// BeginGame destroys each pool's live objects before clearing this, since clearing alone would
    /// leave them in the world.
    /// </summary>
    internal Dictionary<string, InstancePool> InstancePools { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, JsonObject> JsonCache { get; } = new(StringComparer.Ordinal);
    /// <summary>The sleeping copies that stand for templates, by path.</summary>
    internal Dictionary<string, SceneObject> TemplateCopies { get; } = new(StringComparer.Ordinal);
    /// <summary>Every live saveable by local identity.</summary>
    internal Dictionary<string, Saveable> Saveables { get; } = new(StringComparer.Ordinal);

    internal string BalanceVersion { get; set; } = "1.0.0";
    internal BalanceTable? BalanceTable { get; set; }
    internal string? BalanceTableVersion { get; set; }
}
