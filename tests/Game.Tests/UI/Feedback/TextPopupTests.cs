/*
 * Checks the life of a floating text popup: it rises, stays opaque for a second, fades and then
 * deactivates itself. Popup builds one from the template and activates it, and the tests count
 * frames of a quarter second to reach exact moments.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;

namespace Game.Tests.UI.Feedback;

public class TextPopupTests
{
    // Quarter seconds add up exactly in floats, so the moments below are exact.
    private readonly HeadlessHost _host = new(null, 0.25f);

    private TextPopup Popup()
    {
        var o = TextPopupTemplate.Build(_host.World);
        o.Transform.Position = new Vector3(3, 1, 4);
        var popup = o.GetComponent<TextPopup>()!;
        popup.SetText("+50");
        o.SetActive(true);
        return popup;
    }

    [Fact]
    public void ItStaysASecondThenFadesToThreeQuartersAtOneAndAHalfSeconds()
    {
        var popup = Popup();
        Assert.Equal("+50", popup.text!.text);
        _host.Step(4); // 1.0 s
        Assert.Equal(1f, popup.text.color.a);
        _host.Step(2); // 1.5 s
        // The fade takes half the opacity a second: 0.5 s after the hold it has taken 0.25, and it
        // reaches zero at 3.0 s.
        Assert.Equal(0.75f, popup.text.color.a, 4);
        Assert.Equal(TextPopupTemplate.Gold.r, popup.text.color.r);
        // Risen at half a unit a second.
        Assert.Equal(1f + 1.5f * 0.5f, popup.Transform.Position.Y, 3);
    }

    [Fact]
    public void ItDeactivatesShortlyAfterThreeSecondsAndARestartGivesAFreshSecond()
    {
        var popup = Popup();
        _host.Step(12); // 3.0 s: faded to nothing, not yet below it
        Assert.True(popup.SceneObject.ActiveSelf);
        _host.Step(1);
        Assert.False(popup.SceneObject.ActiveSelf);

        // Activation itself must restore both the opacity and the hold time, or a reused popup
        // would start out invisible.
        popup.SceneObject.SetActive(true);
        Assert.Equal(1f, popup.text!.color.a);
        Assert.Equal(1f, popup.timeBeforeDissapear);
        _host.Step(4);
        Assert.Equal(1f, popup.text.color.a);
        Assert.True(popup.SceneObject.ActiveSelf);
    }
}
