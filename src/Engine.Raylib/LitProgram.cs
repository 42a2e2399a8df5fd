using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Engine.Raylib;

/// <summary>
/// One build of the lit shader and where its uniforms are. The scene has four: with the sun's
/// shadow lookup and without it for frames with no shadows, each with texture coordinates and
/// without them for meshes drawn in their colour alone; every output left out is one less a
/// software driver sets up for every triangle.
/// </summary>
internal sealed class LitProgram : IDisposable
{
    private RlShader _shader;

    /// <param name="textured">False for the build that draws meshes in their colour alone, without texture coordinates.</param>
    public LitProgram(bool shadows, int shadowTaps, bool textured = true)
    {
        Shadows = shadows;
        Textured = textured;
        _shader = RL.LoadShaderFromMemory(ShaderSources.LitVertex(shadows, textured), ShaderSources.LitFragment(shadowTaps, shadows, textured));
        if (!Valid) return;
        ViewProjection = RL.GetShaderLocation(_shader, "viewProjection");
        SunDirection = RL.GetShaderLocation(_shader, "sunDirection");
        SunColor = RL.GetShaderLocation(_shader, "sunColor");
        Ambient = RL.GetShaderLocation(_shader, "ambientColor");
        Texture0 = RL.GetShaderLocation(_shader, "texture0");
        // -1 in the build without shadows: raylib then sets nothing.
        ShadowTexel = RL.GetShaderLocation(_shader, "shadowTexel");
        LightViewProjection = RL.GetShaderLocation(_shader, "lightViewProjection");
        Texture1 = RL.GetShaderLocation(_shader, "texture1");
    }

    public bool Shadows { get; }
    public bool Textured { get; }
    public RlShader Shader => _shader;
    /// <summary>False when the driver could not build it (raylib then hands back its default shader).</summary>
    public bool Valid => _shader.Id != 0 && _shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault();

    public int ViewProjection { get; }
    public int SunDirection { get; }
    public int SunColor { get; }
    public int Ambient { get; }
    public int Texture0 { get; }
    public int ShadowTexel { get; }
    public int LightViewProjection { get; }
    public int Texture1 { get; }

    public void Dispose()
    {
        if (Valid) RL.UnloadShader(_shader);
        _shader = default;
    }
}
