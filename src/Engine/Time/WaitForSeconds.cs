namespace Engine;

/// <summary>
/// Waits for <see cref="Seconds"/> of presentation time and resumes with the frame's updates;
/// stalls while the time scale is 0. Frame-timed, so simulation routines wait with
/// <see cref="WaitForStepSeconds"/> instead.
/// </summary>
public sealed class WaitForSeconds(float seconds) { public float Seconds { get; } = seconds; }
