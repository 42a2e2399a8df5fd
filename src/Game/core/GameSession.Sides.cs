
namespace Game.Core;

// The sides of the game and whose side this game's player is. Sides are simulation; "mine" and
// "theirs" are decided only here, for presentation and input.
public sealed partial class GameSession
{
    /// <summary>Every side an object can belong to, as its scene-object tag names it.</summary>
    public static readonly IReadOnlyList<string> Sides = new[] { SideTags.own, SideTags.enemy };

    /// <summary>The side this game's player plays: "Own" offline, the seat's side online.</summary>
    public string LocalSide { get; set; } = SideTags.own;

    /// <summary>
    /// The purses of the sides other than the local one, by side. The local side's gold is the
    /// player state store's, so each of its changes is published to the gold counter.
    /// </summary>
    internal Dictionary<string, int> OtherSidesGold { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether <paramref name="tag"/> names one of the game's sides.</summary>
    public static bool IsSide(string? tag) => tag != null && Sides.Contains(tag);

    /// <summary>Whether <paramref name="tag"/> is the local player's side.</summary>
    public bool IsLocalSide(string? tag) => tag == LocalSide;

    /// <summary>Whether <paramref name="tag"/> is a side, and not the local player's.</summary>
    public bool IsOtherSide(string? tag) => IsSide(tag) && !IsLocalSide(tag);
}
