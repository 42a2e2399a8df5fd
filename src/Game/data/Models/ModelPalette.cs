using Engine.Rendering;

namespace Game.Data.Models;

/// <summary>
/// The materials a family of models names by key ("Team" is the own colour that the team
/// colouring swaps), and the one a part with an unknown name wears so the model still shows.
/// </summary>
public sealed record ModelPalette(IReadOnlyDictionary<string, Material> Materials, Material Fallback);
