namespace Engine.Physics;

/// <summary>Where one trigger's findings are: which worker's scratch, and its ranges of entering and leaving colliders.</summary>
internal readonly record struct TriggerResult(int Worker, int FreshStart, int FreshEnd, int LeavingStart, int LeavingEnd);
