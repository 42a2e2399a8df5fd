/*
 * Checks that a health bar keeps facing the way the camera looks, whatever moves or turns in
 * between. A small world holds a camera and a unit with a bar as its child. One step aligns the
 * bar, one change disturbs it, and after a further update the bar must be aligned again, with a
 * new scale if its distance to the camera changed.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game;

namespace Game.Tests.Units;

public class BillboardTests
{
    /// <summary>
    /// The distance between the two forward directions: 0 when they agree, up to 2 when they are
    /// opposite. A roll around that direction does not show in it.
    /// </summary>
    private static float Misalignment(Transform bar, Transform cam) =>
        Vector3.Distance(Vector3.Transform(Vector3.UnitZ, bar.Rotation), Vector3.Transform(Vector3.UnitZ, cam.Rotation));

    [Theory]
    [InlineData("unit turns")]
    [InlineData("camera turns in place")]
    [InlineData("camera moves")]
    [InlineData("unit moves")]
    [InlineData("bar turned by hand")]
    public void TheBarFacesTheWayTheCameraLooksAfterEachChange(string change)
    {
        var world = new World();
        var camObject = world.CreateObject("cam");
        camObject.Tag = "MainCamera";
        camObject.AddComponent<Camera>();
        var cam = camObject.Transform;
        cam.Position = new Vector3(0, 20, -15);
        cam.LookAt(Vector3.Zero);
        var unit = world.CreateObject("unit");
        var barObject = world.CreateObject("HealthBar", unit);
        barObject.Transform.LocalPosition = new Vector3(0, 2.3f, 0);
        var bar = barObject.AddComponent<Billboard>();
        // The bar starts about 23 m from the camera, which at 0.01 per metre makes 0.23. That is
        // well clear of the minimum of 0.1, so a change of distance can show in the scale.
        bar.scalePerMetre = 0.01f;
        bar.minScale = 0.1f;
        world.Step(1 / 30f);
        Assert.True(Misalignment(bar.Transform, cam) < 1e-4f);
        float scale = bar.Transform.LocalScale.X;

        // There is no default arm, so a name that matches no case would change nothing and the
        // test would pass without testing anything.
        switch (change)
        {
            case "unit turns": unit.Transform.Rotation = Mathf.Euler(0, 70, 0); break;
            case "camera turns in place": cam.Rotation = Mathf.Euler(40, 30, 0); break;
            case "camera moves": cam.Position = new Vector3(0, 40, -30); break;
            case "unit moves": unit.Transform.Position = new Vector3(0, 0, 30); break;
            case "bar turned by hand": bar.Transform.LocalRotation = Mathf.Euler(0, 90, 0); break;
        }
        // A unit facing its target re-turns its bar itself, in its own update.
        bar.UpdateRotation();
        world.Step(1 / 30f);

        Assert.True(Misalignment(bar.Transform, cam) < 1e-4f, $"bar looks {Vector3.Transform(Vector3.UnitZ, bar.Transform.Rotation)}");
        // Only these two change the distance, from about 23 m to about 48 m. The unit's turn
        // leaves the bar in place, since it sits straight above the axis of the turn.
        if (change is "camera moves" or "unit moves") Assert.NotEqual(scale, bar.Transform.LocalScale.X);
    }
}
