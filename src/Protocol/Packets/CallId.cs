namespace Protocol.Packets;

/// <summary>The call identifier of a forwarded call: the object's network id above an 8-bit function number.</summary>
public static class CallId
{
    /// <summary>Object ids keep their low 24 bits in a call identifier.</summary>
    public const uint MaxObjectId = 0xFFFFFF;

    /// <summary>
    /// <paramref name="objID"/> shifted left by 8 (its top 8 bits fall off) or-ed with
    /// <paramref name="rfcID"/>; function 0 means the call is named by a string.
    /// </summary>
    public static uint GetUID(uint objID, byte rfcID) => (objID << 8) | rfcID;

    public static uint ObjectId(uint uid) => uid >> 8;

    public static byte FunctionId(uint uid) => (byte)(uid & 0xFF);
}
