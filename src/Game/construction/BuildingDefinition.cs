using System.Numerics;
using Game.Data.Models;

namespace Game.Construction;

/// <summary>
/// One building type as its data file under Resources/Buildings describes it; read once when the
/// templates are registered. Health, build time and cost stay in the balance table.
/// </summary>
public sealed class BuildingDefinition
{
    /// <summary>The type name: the key of the balance entry and the template's object name.</summary>
    public required string Type { get; init; }
    /// <summary>Resource path the building's template is registered under ("Templates/Buildings/...").</summary>
    public required string TemplatePath { get; init; }
    /// <summary>Resource path of the translucent preview shown while placing.</summary>
    public required string PreviewPath { get; init; }
    /// <summary>Footprint in grid cells along x and z.</summary>
    public int Width { get; init; } = 1;
    public int Height { get; init; } = 1;
    /// <summary>The body's box in metres: x, height, z; the building's collider and navigation obstacle.</summary>
    public Vector3 Body { get; init; }
    /// <summary>How far from its centre attackers reach the building: the radius of its reach volume.</summary>
    public float ReachRadius { get; init; }
    public float HealthBarHeight { get; init; }
    /// <summary>How deep the model stands in the ground when construction starts.</summary>
    public float SinkDepth { get; init; }
    /// <summary>The building produces units; its template gets a spawn point for the production component.</summary>
    public bool Production { get; init; }
    /// <summary>What a production building offers when it is new: unit templates and how many of each.</summary>
    public IReadOnlyList<BuildingStockDefinition> Stock { get; init; } = Array.Empty<BuildingStockDefinition>();
    public required IReadOnlyList<ModelPartDefinition> Parts { get; init; }
}
