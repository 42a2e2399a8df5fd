namespace Engine.Raylib.Drawing;

/// <summary>
/// How finely the sun's shadows are drawn. Where OpenGL runs on the CPU every texel of the depth
/// map and every tap of the shadow filter is paid for by the frame, so software GL gets a map of
/// half the size and one filtered read (2 x 2 texels) instead of 2 x 2 reads (3 x 3 texels),
/// drawn every other frame while the view holds still (see <see cref="ShadowRefresh"/>).
/// </summary>
/// <param name="ShadowMapSize">Texels along each side of the sun's depth map.</param>
/// <param name="ShadowTaps">Depth-map reads along each axis of the shadow filter; each read blends the 2 x 2 texels around it.</param>
/// <param name="ShadowEveryFrames">Frames a depth map serves while the light and the view hold still.</param>
internal readonly record struct DrawQuality(int ShadowMapSize, int ShadowTaps, int ShadowEveryFrames)
{
    public static readonly DrawQuality Full = new(2048, 2, 1);
    public static readonly DrawQuality Software = new(1024, 1, 2);

    public static DrawQuality For(bool softwareGl) => softwareGl ? Software : Full;
}
