namespace Engine.Physics;

/// <summary>One enter or leave of a collider into a trigger, waiting to be told.</summary>
internal readonly record struct TriggerEvent(Collider Trigger, Collider Other, bool Enter);
