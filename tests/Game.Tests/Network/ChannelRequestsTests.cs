/*
 * Checks a queue of channel join and leave requests: answers are taken from its oldest end, while
 * the channel expected next comes from the newest request.
 */
namespace Game.Tests.Network;

public class ChannelRequestsTests
{
    [Fact]
    public void AnswersAreMatchedOldestFirstAndOnlyByTheirChannel()
    {
        var r = new ChannelRequests();
        Assert.Equal(5, r.Expected(5));
        r.Join(7);
        r.Leave(7);
        r.Join(7);
        Assert.Equal(7, r.Expected(0));

        // The end of a membership in another channel answers none of them.
        Assert.False(r.OldestIsFor(9));
        Assert.True(r.OldestIsJoinOf(7) && r.Overtaken);
        r.Answered();
        Assert.False(r.OldestIsJoinOf(7));
        Assert.True(r.OldestIsFor(7) && r.Overtaken);
        r.Answered();
        Assert.True(r.OldestIsJoinOf(7));
        Assert.False(r.Overtaken);
        // With a join and then a leave waiting, the leave decides, so 0 comes back although 7 is
        // passed in.
        r.Leave(7);
        Assert.Equal(0, r.Expected(7));

        r.Clear();
        Assert.Equal((0, 3), (r.Count, r.Expected(3)));
        r.Answered();
        Assert.Equal(0, r.Count);
    }
}
