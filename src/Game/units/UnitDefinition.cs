using System.Numerics;
using Game.Data.Models;

namespace Game.Units;

/// <summary>
/// One unit type as its data file under Resources/Units describes it, with its price from the
/// balance table; read once when the templates are registered and never changed after. The
/// stats themselves stay in the balance table, which <see cref="WithStats"/> reads on activation.
/// </summary>
public sealed class UnitDefinition
{
    /// <summary>The type name: the key of the balance entry and the template's object name.</summary>
    public required string Type { get; init; }
    /// <summary>Resource path the template is registered under ("Templates/Units/...").</summary>
    public required string TemplatePath { get; init; }
    public WithStats.COMBAT_TYPE Combat { get; init; }
    /// <summary>The unit can construct buildings.</summary>
    public bool Builder { get; init; }
    public float MaxSpeed { get; init; }
    /// <summary>Radius of the trigger sphere that sees enemies.</summary>
    public float DetectorRadius { get; init; }
    /// <summary>Template of the shot a ranged unit fires; null for melee units.</summary>
    public string? ProjectilePath { get; init; }
    /// <summary>Where shots leave the unit, in its own space; null without shots.</summary>
    public Vector3? LaunchPoint { get; init; }
    /// <summary>Gold price when produced, from the balance table.</summary>
    public int Cost { get; init; }
    public required string AttackSound { get; init; }
    public required string DiedSound { get; init; }
    public required string SpawnSound { get; init; }
    public required IReadOnlyList<string> ReplySounds { get; init; }
    /// <summary>The type's own model parts, added after the figure every unit shares.</summary>
    public required IReadOnlyList<ModelPartDefinition> Parts { get; init; }
}
