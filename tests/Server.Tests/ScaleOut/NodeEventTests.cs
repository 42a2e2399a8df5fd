using System.Text;
using Server.Channels.Redis;

namespace Server.Tests.ScaleOut;

/// <summary>The events of a node's stream: read field by field, refused whole when broken.</summary>
public sealed class NodeEventTests
{
    [Theory]
    [InlineData("")]
    [InlineData("1:F")]
    [InlineData("1:F1:7")]
    [InlineData("1:F1:71:x")]
    [InlineData("2:FF1:70:")]
    [InlineData("1:F9:71:3")]
    [InlineData("1:Fx:7")]
    [InlineData("1:F1:71:-")]
    [InlineData("1:F1:x0:")]
    public void A_broken_event_is_refused(string text) => Assert.Null(NodeEvent.TryRead(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void An_event_reads_its_kind_channel_recipients_and_fields()
    {
        var e = NodeEvent.TryRead(Encoding.ASCII.GetBytes("1:J2:123:4,53:Bob4:2"));
        Assert.NotNull(e);
        Assert.Equal(('J', 12), (e.Kind, e.Channel));
        Assert.Equal([4L, 5L], e.Recipients);
        Assert.Equal("Bob", e.NextText());
        // A field that runs past the end is no field.
        Assert.False(e.TryNextInt(out _));
        Assert.Null(e.Next());
    }
}
