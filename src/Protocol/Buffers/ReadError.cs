namespace Protocol.Buffers;

/// <summary>Why reading a packet stopped. The first failure sticks: later reads return defaults.</summary>
public enum ReadError : byte
{
    None = 0,
    /// <summary>A field runs past the end of the packet.</summary>
    Truncated,
    /// <summary>A string length prefix is longer than 5 bytes or larger than a 32-bit length.</summary>
    BadLength,
    /// <summary>A count is negative or claims more elements than the bytes left can hold.</summary>
    BadCount,
    /// <summary>A tagged value carries a tag this protocol does not know.</summary>
    BadTag,
    /// <summary>Nodes or values nest deeper than the reader allows.</summary>
    TooDeep,
    /// <summary>The message is shorter than a frame header or longer than the size limit.</summary>
    BadFrame,
    /// <summary>A field holds a value its packet does not allow.</summary>
    BadValue,
}
