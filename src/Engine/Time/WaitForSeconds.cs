namespace Engine;

/// <summary>Waits for <see cref="Seconds"/> of game time; stalls while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) { public float Seconds { get; } = seconds; }
