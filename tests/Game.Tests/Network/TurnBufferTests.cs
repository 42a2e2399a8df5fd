using Protocol.Match;

namespace Game.Tests.Network;

public class TurnBufferTests
{
    private static MatchTurn Turn(int n, params Order[] orders) => new(n, orders);

    private static StopOrder Stop(int seat, uint unit) => new(seat, new[] { unit });

    [Fact]
    public void TurnsCoverTheirStepsAndTheSimulationMayRunOnlyToTheLastOneReceived()
    {
        var turns = new TurnBuffer(5);
        Assert.Equal(0, turns.LastStep);
        Assert.True(turns.Add(Turn(0)));
        Assert.True(turns.Add(Turn(1)));
        Assert.Equal((2, 10L), (turns.Received, turns.LastStep));
        Assert.Equal(6, turns.FirstStepOf(1));
    }

    [Theory]
    // Turn 0 runs steps 1..5, turn 1 steps 6..10: orders at each turn's first step only.
    [InlineData(1, 0)]
    [InlineData(6, 1)]
    [InlineData(2, -1)]
    [InlineData(5, -1)]
    [InlineData(0, -1)]
    // Turn 2 has not come: nothing, even at its first step.
    [InlineData(11, -1)]
    public void OrdersRunAtTheFirstStepOfTheirTurn(long step, int turnWhoseOrders)
    {
        var turns = new TurnBuffer(5);
        var first = new Order[] { Stop(0, 3), Stop(1, 9) };
        var second = new Order[] { Stop(1, 4) };
        turns.Add(Turn(0, first));
        turns.Add(Turn(1, second));
        var expected = turnWhoseOrders switch { 0 => first, 1 => second, _ => Array.Empty<Order>() };
        // In the server's order, seats interleaved as they came.
        Assert.Equal(expected, turns.OrdersAt(step));
    }

    [Theory]
    [InlineData(5, 0)]
    [InlineData(10, 1)]
    [InlineData(15, 2)]
    [InlineData(4, null)]
    [InlineData(6, null)]
    [InlineData(0, null)]
    public void ATurnEndsAtItsLastStep(long step, int? turn) => Assert.Equal(turn, new TurnBuffer(5).TurnEndingAt(step));

    [Fact]
    public void ATurnHeldAlreadyOrOnePastAGapIsRefusedAndChangesNothing()
    {
        var turns = new TurnBuffer(3);
        var kept = Stop(0, 1);
        turns.Add(Turn(0, kept));
        // Sent again (a returning game gets every turn from 0): the first copy stands.
        Assert.False(turns.Add(Turn(0, Stop(1, 2))));
        Assert.False(turns.Add(Turn(2)));
        Assert.Equal(1, turns.Received);
        Assert.Equal(new Order[] { kept }, turns.OrdersAt(1));
        Assert.True(turns.Add(Turn(1)));
        Assert.Equal(6, turns.LastStep);
    }

    [Fact]
    public void ATurnHasAtLeastOneStep() => Assert.Throws<ArgumentOutOfRangeException>(() => new TurnBuffer(0));
}
