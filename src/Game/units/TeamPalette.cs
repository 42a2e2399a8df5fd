using Engine;
using Engine.Rendering;
using Game.Core;

namespace Game.Units;

/// <summary>
/// The two sides' colours, one pair for units and buildings alike, and the flat markers drawn
/// on the ground under them. "Own" colours are the local player's, whichever side they play.
/// One material per colour also lets the renderer batch the sides.
/// </summary>
public static class TeamPalette
{
    public static readonly Material Own = new(new Color(0.2f, 0.42f, 0.9f)) { Name = "OwnTeam" };
    public static readonly Material Enemy = new(new Color(0.78f, 0.16f, 0.12f)) { Name = "EnemyTeam" };

    /// <summary>Selection rings and minimap dots: green for the local player's objects, dark red for another side's, yellow for anything else.</summary>
    public static readonly Color MineMarker = new(0, 1, 0);
    public static readonly Color TheirsMarker = new(0.757f, 0, 0);
    public static readonly Color NeutralMarker = new(1, 1, 0);

    /// <summary>The marker colour of an object tagged <paramref name="tag"/>, as the player of <paramref name="localSide"/> sees it.</summary>
    public static Color MarkerColor(string? tag, string localSide) =>
        tag == localSide ? MineMarker : GameSession.IsSide(tag) ? TheirsMarker : NeutralMarker;

    /// <summary>Whether the player of <paramref name="localSide"/> sees an object tagged <paramref name="tag"/> in the other side's colours.</summary>
    public static bool WearsTheirs(string? tag, string localSide) => tag != localSide && GameSession.IsSide(tag);

    /// <summary>A new unlit, see-through marker material; each object's marker is recoloured on its own.</summary>
    public static Material Marker(Color color) => new(color, unlit: true) { Transparent = true, Name = "Marker" };
}
