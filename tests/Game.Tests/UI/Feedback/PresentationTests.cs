/*
 * Checks three small presentation helpers, each on a headless host without a scene: the range disc
 * with its sector picture, the markers that remove objects meant for another platform, and the
 * centred dialogue portrait. The objects are built by hand, a frame is stepped, and the result is
 * read from transforms, from the objects' survival or from the UI draw list.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI.Drawing;
using Game;

namespace Game.Tests.UI.Feedback;

/// <summary>
/// The expected offset is 0.5 - angle / 720: 90 degrees give 0.5 - 0.125 = 0.375, and a full circle
/// gives 0. The disc's scale is twice the range, as it stands for a diameter.
/// </summary>
public class RadialAnglerTests
{
    [Theory]
    [InlineData(180f, 0.25f)]
    [InlineData(360f, 0f)]
    [InlineData(90f, 0.375f)]
    [InlineData(0f, 0.5f)]
    public void TheAngleSlidesTheSectorPicture(float angle, float offsetY)
    {
        var host = new HeadlessHost();
        var o = host.World.CreateObject("Range");
        var disc = host.World.CreateObject("Disc", o);
        var picture = host.World.CreateObject("Sector", o).AddComponent<MeshRenderer>();
        var angler = o.AddComponent<RadialAngler>();
        angler.diameter = disc.Transform;
        angler.helper = picture;
        angler.range = 4f;
        // One frame runs before the angle is set, so the test covers a change made while the
        // component is already running.
        host.Step();
        angler.angle = angle;
        host.Step();
        Assert.Equal(new Vector2(0, offsetY), picture.Material.TextureOffset);
        Assert.Equal(Vector3.One * 8f, disc.Transform.LocalScale);

        angler.range = 2.5f;
        host.Step();
        Assert.Equal(Vector3.One * 5f, disc.Transform.LocalScale);
        Assert.Equal(2.5f, angler.oldRange);
    }
}

public class PlatformMarkerTests
{
    [Theory]
    [InlineData(RuntimePlatform.Desktop, true, false)]
    [InlineData(RuntimePlatform.Mobile, false, true)]
    public void EachDeviceKeepsOnlyItsOwnObjects(RuntimePlatform platform, bool standaloneKept, bool mobileKept)
    {
        var host = new HeadlessHost();
        // The platform is set before the marked objects exist, so they see the right one from
        // their first frame.
        host.World.Platform = platform;
        var standalone = host.World.CreateObject("KeyHints");
        standalone.AddComponent<StandaloneOnly>();
        var mobile = host.World.CreateObject("TouchPad");
        mobile.AddComponent<MobileOnly>();
        host.Step();
        Assert.Equal(standaloneKept, standalone.IsAlive);
        Assert.Equal(mobileKept, mobile.IsAlive);
    }
}

/// <summary>
/// An odd difference leaves half a pixel, and both cases expect the even neighbour: (1280 - 101) /
/// 2 = 589.5 gives 590, and (1281 - 100) / 2 = 590.5 gives 590 as well.
/// </summary>
public class DialoguePortraitTests
{
    [Theory]
    [InlineData(1280, 720, 101, 60, 590, 330)]
    [InlineData(1281, 721, 100, 61, 590, 330)]
    public void ThePortraitIsDrawnAtItsOwnSizeInTheMiddleOfTheScreen(int sw, int sh, int w, int h, float left, float top)
    {
        var host = new HeadlessHost();
        host.World.Screen.Width = sw;
        host.World.Screen.Height = sh;
        var picture = new Texture2D(w, h);
        host.World.CreateObject("Portrait").AddComponent<DialoguePortrait>().dialoguePortrait = picture;
        host.Step();

        var cmd = Assert.Single(host.World.UI.BuildDrawList(), c => c.Texture == picture);
        Assert.Equal(UIDrawKind.Texture, cmd.Kind);
        // The draw list counts from the bottom-left; the pass from the top-left.
        Assert.Equal(new Rect(left, sh - top - h, w, h), cmd.Rect);
    }

    [Fact]
    public void ADisabledPortraitDrawsNothing()
    {
        var host = new HeadlessHost();
        var portrait = host.World.CreateObject("Portrait").AddComponent<DialoguePortrait>();
        portrait.dialoguePortrait = new Texture2D(8, 8);
        host.Step();
        portrait.enabled = false;
        Assert.DoesNotContain(host.World.UI.BuildDrawList(), c => c.Kind == UIDrawKind.Texture);
    }
}
