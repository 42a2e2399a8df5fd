using Engine;
using Game.Units;

namespace Game.Core;

/// <summary>
/// Gives an object of the game state its identities: <see cref="id"/> of the template it was
/// made from, <see cref="localId"/> of this very object (unique among all saveables of its
/// game), and <see cref="path"/>, the resource path of its template.
/// </summary>
public class Saveable : Component
{
    /// <summary>Length of generated local identities.</summary>
    public const int LocalIdLength = 17;


    /// <summary>Template identity; set on the template.</summary>
    public string id = "";
    /// <summary>Identity of this object; may be preset, otherwise drawn on creation.</summary>
    public string localId = "";
    /// <summary>Resource path of the object's template; set on the template.</summary>
    public string path = "";
    /// <summary>The object's selectable component; set on the template.</summary>
    public Component? selectable;

    /// <summary>
    /// Every live saveable, by local identity: unique among them, and kept through a pooled
    /// object's reuse. A destroyed object's entry is released, so a long session of restarts
    /// does not grow the table; drawn identities are far too many to meet again by chance.
    /// </summary>
    public static IReadOnlyDictionary<string, Saveable> allSaveables => GameSession.Current.Saveables;

    protected override void Awake()
    {
        selectable ??= GetComponent<SelectableObject>();
        var session = GameSession.Of(World);
        var registry = session.Saveables;
        // A preset identity shared by every copy of a template stays with the first copy only.
        if (string.IsNullOrEmpty(localId)) localId = RandomUtil.Id(LocalIdLength, session.Random);
        while (registry.ContainsKey(localId)) localId = RandomUtil.Id(LocalIdLength, session.Random);
        registry.Add(localId, this);
    }

    protected override void OnDestroy()
    {
        var registry = GameSession.Of(World).Saveables;
        if (registry.TryGetValue(localId, out var s) && s == this) registry.Remove(localId);
    }

#pragma warning disable IDE1006 // the design names this operation in lower camel case
    /// <summary>The live saveable with this local identity, or none.</summary>
    public static Saveable? getByLocalId(string? localIdToGet)
    {
        if (string.IsNullOrEmpty(localIdToGet)) return null;
        return GameSession.Current.Saveables.TryGetValue(localIdToGet, out var s) && s.IsAlive ? s : null;
    }
#pragma warning restore IDE1006

    public string GetPath() => path;
    public Component? GetSelectable() => selectable;
}
