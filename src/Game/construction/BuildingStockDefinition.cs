namespace Game.Construction;

/// <summary>One entry of a production building's starting stock: the unit template offered and how many.</summary>
public sealed record BuildingStockDefinition(string Unit, int Amount);
