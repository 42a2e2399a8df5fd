/*
 * Follows one text popup through its life of three seconds: it rises, stays opaque for the first
 * second, fades over the next two and then switches its object off. Switching it on again must
 * restart the whole course.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.UI;

public class TextPopupTests
{
    [Fact]
    public void APopupRisesHoldsASecondThenFadesAndSwitchesOffAfterThree()
    {
        using var t = TestWorld.WithMap();
        PickupTemplates.Register(t.World.Resources);
        var o = ResourcesManager.CreateActor(PickupTemplates.TextPopupPath, new Vector3(1, 0, 1))!;
        var popup = o.GetComponent<TextPopup>()!;
        popup.SetText("+5 <sprite index=0>");
        o.SetActive(true);
        float y0 = o.Transform.Position.Y;

        t.Step(1.5f);
        // After 1.5 seconds half a second of the two-second fade has passed, so alpha is about 1 -
        // 0.5 / 2 = 0.75.
        Assert.InRange(popup.text!.color.a, 0.72f, 0.78f);
        Assert.True(o.Transform.Position.Y > y0 + 0.7f);
        // This makes 2.9 seconds, just short of the end; the next 0.2 goes past it.
        t.Step(1.4f);
        Assert.True(o.ActiveSelf);
        t.Step(0.2f);
        Assert.False(o.ActiveSelf);

        // Shown again, it starts over at full strength.
        o.SetActive(true);
        Assert.Equal(1f, popup.text.color.a);
        t.Step(0.5f);
        Assert.True(o.ActiveSelf);
    }
}
