/*
 * Checks how a slider clamps, rounds and reports its value, and how the pointer, the fill and the
 * handle map to it. Make builds a fresh fixture and slider per case, and a list collects what
 * onValueChanged raises, so tests compare both the value and the exact reports. Pointer input is
 * scripted first, then a host step runs before the value is read.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class SliderTests
{
    private static (UiFixture ui, Slider slider, List<float> calls) Make(float min = 0, float max = 1, float value = 0.5f)
    {
        var ui = new UiFixture();
        var slider = UIBuilder.CreateSlider(ui.Root, "Volume", min, max, value);
        // Track 220 wide at x 100..320; the handle area is inset 10 each side: 110..310.
        slider.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(220, 20));
        // The listener is added once the slider has its starting value, so that value is not among
        // the calls.
        var calls = new List<float>();
        slider.onValueChanged.AddListener(calls.Add);
        ui.Host.Step();
        return (ui, slider, calls);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0.5f)]
    public void SettingTheValueClampsAndReportsAChange(float set, float expected)
    {
        var (_, slider, calls) = Make();
        slider.value = set;
        Assert.Equal(expected, slider.value);
        // 0.5 is the starting value, so this branch is the NaN case: the set is ignored and
        // nothing is raised.
        if (expected == 0.5f) Assert.Empty(calls);
        else Assert.Equal(new[] { expected }, calls);
    }

    [Fact]
    public void SameValueOrSilentSetRaisesNothing()
    {
        var (_, slider, calls) = Make();
        slider.value = 0.5f;
        slider.SetValueWithoutNotify(0.8f);
        Assert.Empty(calls);
        Assert.Equal(0.8f, slider.value);
    }

    [Fact]
    public void WholeNumbersRoundAndNarrowingTheRangeClamps()
    {
        var (_, slider, calls) = Make(0, 10, 5);
        slider.wholeNumbers = true;
        slider.value = 6.6f;
        Assert.Equal(7f, slider.value);
        slider.maxValue = 4;
        Assert.Equal(4f, slider.value);
        // 6.6 rounds to 7, then the maximum of 4 pulls 7 down to 4, and both are reported. Turning
        // on wholeNumbers at 5 adds no call.
        Assert.Equal(new[] { 7f, 4f }, calls);
    }

    [Fact]
    public void FillAndHandleFollowTheValue()
    {
        var (_, slider, _) = Make();
        slider.value = 0.25f;
        Assert.Equal(0.25f, slider.fillRect!.anchorMax.X);
        Assert.Equal(0.25f, slider.handleRect!.anchorMin.X);
        var fill = slider.fillRect.GetScreenRect();
        // The fill runs inside the track with 2 units left free at each end: it starts at 102, is
        // 216 wide when full and 54 at a quarter.
        Assert.Equal(102f, fill.x, 3);
        Assert.Equal(216 * 0.25f, fill.width, 3);
    }

    [Fact]
    public void PressingAndDraggingOnTheTrackSetsTheValue()
    {
        var (ui, slider, calls) = Make();
        // The handle area is 200 wide from 110, so x 160 gives (160 - 110) / 200 = 0.25, and 260
        // below gives 0.75.
        ui.Pointer.MoveTo(160, 110).Press();
        ui.Host.Step();
        Assert.Equal(0.25f, slider.value, 3);
        ui.Pointer.MoveTo(260, 115);
        ui.Host.Step();
        Assert.Equal(0.75f, slider.value, 3);
        // Past the end of the track the value stays at the maximum.
        ui.Pointer.MoveTo(600, 400);
        ui.Host.Step();
        Assert.Equal(1f, slider.value);
        ui.Pointer.Release();
        ui.Host.Step();
        // The press and the two drags each changed the value; the release adds no fourth call.
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void ANonInteractableSliderIgnoresThePointer()
    {
        var (ui, slider, calls) = Make();
        slider.interactable = false;
        // On an interactable slider this point would set 0.25.
        ui.Click(160, 110);
        Assert.Equal(0.5f, slider.value);
        Assert.Empty(calls);
    }
}
