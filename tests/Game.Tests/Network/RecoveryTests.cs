using Game;

namespace Game.Tests.Network;

public class RecoveryTests
{
    [Theory]
    [InlineData(0, 0.9f, 500)]
    [InlineData(1, 0.5f, 1500)]
    [InlineData(2, 0.5f, 3000)]
    [InlineData(1, 0f, 1000)]
    [InlineData(2, 1f, 4000)]
    [InlineData(3, 0f, 4000)]
    [InlineData(3, 0.5f, 5000)]
    [InlineData(4, 0f, 5000)]
    [InlineData(22, 1f, 5000)]
    [InlineData(31, 0.5f, 5000)]
    [InlineData(200, 0.5f, 5000)]
    [InlineData(int.MaxValue - 1, 0f, 5000)]
    public void DelayGrowsFrom500AndStopsAt5000(int k, float r, int expected) => Assert.Equal(expected, Recovery.Delay(k, r));

    [Theory]
    [InlineData(2500.5f, 2500)]
    [InlineData(2501.5f, 2502)]
    [InlineData(1234.4f, 1234)]
    [InlineData(4999.6f, 5000)]
    [InlineData(float.PositiveInfinity, 5000)]
    [InlineData(1e30f, 5000)]
    public void HalvesRoundToEvenAndHugeDelaysClampBeforeConverting(float delay, int expected) => Assert.Equal(expected, Recovery.Round(delay));
}
