/*
 * Checks when ShadowRefresh.Due asks for the shadow map to be redrawn. Each call stands for one
 * frame and updates the state kept for the next, so the order of calls matters.
 */
using System.Numerics;
using Engine.Raylib.Drawing;

namespace Desktop.Tests;

public class ShadowRefreshTests
{
    private static readonly Vector3 Down = Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
    private const float Half = 40f;

    [Fact]
    public void AStillViewDrawsTheMapEveryOtherFrame()
    {
        var refresh = new ShadowRefresh(2);
        var due = Enumerable.Range(0, 6).Select(_ => refresh.Due(Down, Vector3.Zero, Half)).ToArray();
        Assert.Equal(new[] { true, false, true, false, true, false }, due);
    }

    [Fact]
    public void EveryFrameWhenAskedForOne()
    {
        var refresh = new ShadowRefresh(1);
        Assert.All(Enumerable.Range(0, 4), _ => Assert.True(refresh.Due(Down, Vector3.Zero, Half)));
    }

    /// <summary>
    /// With a half-size of 40 the 2% limit is 0.8, so a move of 1 is over it. Each row changes one
    /// thing on the second frame, which would otherwise be skipped.
    /// </summary>
    [Theory]
    // The focus moves by more than 2% of the half-size, the map zooms, the light turns.
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1.5f, 0f)]
    [InlineData(0f, 0f, 0.01f)]
    public void AChangeOfViewOrLightDrawsTheMapAtOnce(float moveX, float grow, float turn)
    {
        var refresh = new ShadowRefresh(2);
        Assert.True(refresh.Due(Down, Vector3.Zero, Half));
        var dir = Vector3.Normalize(Down + new Vector3(turn, 0, 0));
        Assert.True(refresh.Due(dir, new Vector3(moveX, 0, 0), Half + grow));
    }

    [Fact]
    public void ASmallDriftWaitsAndAFrameWithoutShadowsStartsAfresh()
    {
        var refresh = new ShadowRefresh(2);
        Assert.True(refresh.Due(Down, Vector3.Zero, Half));
        // Both changes are 0.5, below the 0.8 limit, so the usual skipped frame stays skipped.
        Assert.False(refresh.Due(Down, new Vector3(0.5f, 0, 0), Half + 0.5f));
        Assert.True(refresh.Due(Down, Vector3.Zero, Half));
        // After the drawn frame above the next would be skipped; Forget drops that state, so it is
        // drawn.
        refresh.Forget();
        Assert.True(refresh.Due(Down, Vector3.Zero, Half));
    }
}
