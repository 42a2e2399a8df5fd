using System.Globalization;
using System.Text;

namespace Server.Channels.Redis;

/// <summary>
/// One event from a node's stream, as the scripts write it: length-prefixed fields ("5:hello"),
/// the kind, the channel, the connections of this node it is for, then the kind's own fields.
/// Anything that does not read as that is refused whole.
/// </summary>
internal sealed class NodeEvent
{
    private readonly byte[] _data;
    private int _pos;

    private NodeEvent(byte[] data) => _data = data;

    public char Kind { get; private set; }

    public int Channel { get; private set; }

    public long[] Recipients { get; private set; } = [];

    public static NodeEvent? TryRead(byte[] data)
    {
        var e = new NodeEvent(data);
        if (e.Next() is not { Length: 1 } kind) return null;
        e.Kind = (char)kind.Span[0];
        if (!e.TryNextInt(out int channel)) return null;
        e.Channel = channel;
        if (e.Next() is not { } recipients) return null;
        var list = new List<long>();
        foreach (var part in Encoding.ASCII.GetString(recipients.Span).Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out long id)) return null;
            list.Add(id);
        }
        e.Recipients = list.ToArray();
        return e;
    }

    /// <summary>The next field's bytes, or null at the end or on a broken field.</summary>
    public ReadOnlyMemory<byte>? Next()
    {
        int colon = Array.IndexOf(_data, (byte)':', _pos);
        if (colon < 0 || colon == _pos || colon - _pos > 9) return null;
        int length = 0;
        for (int i = _pos; i < colon; i++)
        {
            byte b = _data[i];
            if (b is < (byte)'0' or > (byte)'9') return null;
            length = length * 10 + (b - '0');
        }
        if (colon + 1 + length > _data.Length) return null;
        var field = new ReadOnlyMemory<byte>(_data, colon + 1, length);
        _pos = colon + 1 + length;
        return field;
    }

    public bool TryNextInt(out int value)
    {
        value = 0;
        return Next() is { } f && int.TryParse(f.Span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public string? NextText() => Next() is { } f ? Encoding.UTF8.GetString(f.Span) : null;
}
