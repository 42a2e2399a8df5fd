namespace Server.Channels;

/// <summary>A saved call as relayed (sender already set), with the channel-wide order it was sent in.</summary>
internal readonly record struct SavedCall(long Order, bool IncludesSender, byte[] Message);
