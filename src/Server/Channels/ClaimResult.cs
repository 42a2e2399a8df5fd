/*
 * Pairs a victory claim's outcome with the wait left, zero unless given.
 */
namespace Server.Channels;

public readonly record struct ClaimResult(ClaimStatus Status, TimeSpan Remaining = default);
