/*
 * Gives each per-frame moment its own bit, so sets of moments combine with | and are tested with
 * &.
 */
namespace Engine;

[Flags]
internal enum MomentMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}
