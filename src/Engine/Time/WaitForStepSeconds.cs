namespace Engine;

/// <summary>
/// Waits for <see cref="Seconds"/> of simulation time: the routine resumes inside the first
/// physics step whose simulation time has reached the wait's end, counted from the current step
/// (or, yielded outside a step, from the last one run), whatever the frame rate. What the
/// simulation times (a body's return to the pool, a shot's linger) waits with this; frame-timed
/// effects (fades, banners, sounds) wait with <see cref="WaitForSeconds"/>. It stalls while the
/// time scale is 0, as the physics steps do.
/// </summary>
public sealed class WaitForStepSeconds(float seconds) { public float Seconds { get; } = seconds; }
