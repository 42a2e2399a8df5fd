using Engine;
using Engine.Rendering;

namespace Game.Units;

/// <summary>
/// The two sides' colours, one pair for units and buildings alike, and the flat markers drawn
/// on the ground under them. One material per colour also lets the renderer batch the sides.
/// </summary>
public static class TeamPalette
{
    public static readonly Material Own = new(new Color(0.2f, 0.42f, 0.9f)) { Name = "OwnTeam" };
    public static readonly Material Enemy = new(new Color(0.78f, 0.16f, 0.12f)) { Name = "EnemyTeam" };

    /// <summary>A new unlit, see-through marker material; each object's marker is recoloured on its own.</summary>
    public static Material Marker(Color color) => new(color, unlit: true) { Transparent = true, Name = "Marker" };
}
