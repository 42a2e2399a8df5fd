/*
 * Replays the engine's interface draw list through raylib in list order, so later commands cover
 * earlier ones. Load comes first: it loads the fonts and hands them to the world's interface.
 * DrawOverlay then stores the screen height, which every rectangle conversion reads, and for each
 * command SetClip settles the scissor before the command's kind picks a drawing helper. Pictures
 * come from a texture cache that is told when the frame ends, render targets from the registry
 * given to the constructor. Unload releases the shader, textures and fonts.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib.UI;

/// <summary>
/// Draws the interface over the 3D view: asks the engine for the frame's draw commands and
/// turns them into raylib shapes, textures and text, flipping the engine's bottom-left screen
/// origin to raylib's top-left. Raw images showing render targets use the shared
/// <see cref="RaylibRenderTargets"/>.
/// </summary>
public sealed class RaylibUiPass : IRaylibPass
{
    private readonly RaylibRenderTargets _renderTargets;
    private readonly RaylibFontLibrary _fonts;
    private readonly RaylibTextureCache _textures = new();
    private Shader _gray;
    /// <summary>
    /// Set once a compile has been tried, whatever its result, so GrayShader compiles and warns at
    /// most once until Unload.
    /// </summary>
    private bool _grayLoaded;
    private bool _scissor;
    /// <summary>
    /// The open clip in engine coordinates, before flipping and rounding; it means something only
    /// while _scissor is true.
    /// </summary>
    private Engine.Rect _scissorRect;
    private int _screenHeight;

    /// <param name="renderTargets">The registry the host renders cameras with targets into.</param>
    /// <param name="fontPath">A font file to use instead of the system's; none searches the system.</param>
    public RaylibUiPass(RaylibRenderTargets renderTargets, string? fontPath = null)
    {
        _renderTargets = renderTargets ?? throw new ArgumentNullException(nameof(renderTargets));
        _fonts = new RaylibFontLibrary(fontPath);
    }

    public RaylibFontLibrary Fonts => _fonts;

    public void Load(World world)
    {
        _fonts.Load();
        world.UI.Fonts = _fonts;
    }

    public void BeforeFrame(World world) { }

    public void DrawOverlay(World world)
    {
        _screenHeight = world.Screen.Height;
        var commands = world.UI.BuildDrawList();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            SetClip(c);
            switch (c.Kind)
            {
                case UIDrawKind.Rect: RL.DrawRectangleRec(ToRl(c.Rect), ToRl(c.Color)); break;
                case UIDrawKind.Sprite: DrawShape(c); break;
                case UIDrawKind.Texture: DrawTexture(c); break;
                case UIDrawKind.RenderTexture: DrawRenderTarget(c); break;
                case UIDrawKind.Text: DrawText(c); break;
            }
        }
        // The last command may have been clipped, and an open scissor would also cut whatever is
        // drawn after the overlay.
        if (_scissor) { RL.EndScissorMode(); _scissor = false; }
        _textures.EndFrame();
    }

    public void AfterDraw(World world) { }

    public void Unload()
    {
        if (_grayLoaded && _gray.Id != 0) RL.UnloadShader(_gray);
        // Clearing the flag keeps a second Unload from releasing the same shader twice.
        _grayLoaded = false;
        _textures.Dispose();
        _fonts.Dispose();
    }

    /// <summary>
    /// The top edge in raylib is the screen height less the rectangle's upper edge: on a 1080 high
    /// screen, y 100 with height 50 gives 930.
    /// </summary>
    private Rectangle ToRl(Engine.Rect r) => new(r.x, _screenHeight - r.y - r.height, r.width, r.height);

    private static RlColor ToRl(Engine.Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    /// <summary>
    /// Out-of-range channels saturate instead of wrapping in the cast: 1.2 becomes 306, then 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void SetClip(in UIDrawCommand c)
    {
        if (!c.Clipped)
        {
            if (_scissor) { RL.EndScissorMode(); _scissor = false; }
            return;
        }
        // Neighbouring commands with an equal clip share one scissor, since each change makes
        // raylib flush its batch.
        if (_scissor && _scissorRect == c.Clip) return;
        if (_scissor) RL.EndScissorMode();
        var r = ToRl(c.Clip);
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        _scissor = true;
        _scissorRect = c.Clip;
    }

    private void DrawShape(in UIDrawCommand c)
    {
        var r = ToRl(c.Rect);
        var color = ToRl(c.Color);
        float minSide = MathF.Min(r.Width, r.Height);
        switch (c.Sprite)
        {
            case BuiltinSprite.RoundedPanel:
                // Raylib wants roundness as a share of half the shorter side: radius 10 on a side
                // of 40 gives 0.5, and 1 is fully round. The test on minSide also guards the
                // division.
                if (c.CornerRadius <= 0.5f || minSide <= 0) RL.DrawRectangleRec(r, color);
                else RL.DrawRectangleRounded(r, Math.Clamp(2 * c.CornerRadius / minSide, 0f, 1f), 8, color);
                break;
            case BuiltinSprite.Frame:
                // Capping the width at half the shorter side keeps the inset rectangle from
                // collapsing: 40 by 20 with a line width of 30 gives w 10 and an inset of 30 by
                // 10.
                float w = MathF.Min(c.LineWidth, minSide / 2);
                var inner = new Rectangle(r.X + w / 2, r.Y + w / 2, r.Width - w, r.Height - w);
                float innerMin = MathF.Min(inner.Width, inner.Height);
                float roundness = innerMin > 0 ? Math.Clamp(2 * c.CornerRadius / innerMin, 0f, 1f) : 0f;
                RL.DrawRectangleRoundedLinesEx(inner, roundness, 8, w, color);
                break;
            case BuiltinSprite.Circle:
                RL.DrawEllipse((int)MathF.Round(r.X + r.Width / 2), (int)MathF.Round(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, color);
                break;
            case BuiltinSprite.GoldCoin:
                // Passes the engine colour unconverted, because DrawCoin multiplies it into each
                // shade before rounding to bytes.
                DrawCoin(r, c.Color);
                break;
            default:
                RL.DrawRectangleRec(r, color);
                break;
        }
    }

    /// <summary>A gold coin: dark rim, bright face, an inner ring and a small shine.</summary>
    private static void DrawCoin(Rectangle r, Engine.Color tint)
    {
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float radius = MathF.Min(r.Width, r.Height) / 2;
        // Order matters, as each layer paints over the last: radius 50 gives a rim of 50, a face
        // of 42 and a ring from 28 to 33.
        RL.DrawCircleV(center, radius, ToRl(new Engine.Color(0.55f, 0.36f, 0.04f) * tint));
        RL.DrawCircleV(center, radius * 0.84f, ToRl(new Engine.Color(1f, 0.78f, 0.18f) * tint));
        RL.DrawRing(center, radius * 0.56f, radius * 0.66f, 0, 360, 28, ToRl(new Engine.Color(0.82f, 0.56f, 0.08f) * tint));
        // Y grows downward here, so the negative offset puts the shine at the upper left.
        RL.DrawCircleV(center + new Vector2(-0.32f, -0.32f) * radius, radius * 0.17f, ToRl(new Engine.Color(1f, 0.97f, 0.78f, 0.9f) * tint));
    }

    /// <summary>
    /// Greying is done by choosing the cache's grey copy, without a shader. For the uv flip, y 0.75
    /// with height 0.25 gives 1 - 0.75 - 0.25 = 0, the top row of the upload.
    /// </summary>
    private void DrawTexture(in UIDrawCommand c)
    {
        if (c.Texture == null) return;
        var tex = _textures.Get(c.Texture, c.Grayscale);
        // Uploaded top row first: flip the engine's bottom-left uv.
        var source = new Rectangle(c.Uv.x * tex.Width, (1f - c.Uv.y - c.Uv.height) * tex.Height, c.Uv.width * tex.Width, c.Uv.height * tex.Height);
        RL.DrawTexturePro(tex, source, ToRl(c.Rect), Vector2.Zero, 0, ToRl(c.Color));
    }

    private void DrawRenderTarget(in UIDrawCommand c)
    {
        if (c.RenderTexture == null) return;
        var rt = _renderTargets.Create(c.RenderTexture);
        var tex = rt.Texture;
        // A render target's rows start at the bottom, like the engine's uv: a negative height flips it upright.
        var source = new Rectangle(c.Uv.x * tex.Width, c.Uv.y * tex.Height, c.Uv.width * tex.Width, -c.Uv.height * tex.Height);
        // A greyed render target (a picture of a button that cannot be used) loses its colour on the GPU.
        bool gray = c.Grayscale && GrayShader() is { Id: not 0 };
        if (gray) RL.BeginShaderMode(_gray);
        RL.DrawTexturePro(tex, source, ToRl(c.Rect), Vector2.Zero, 0, ToRl(c.Color));
        // Ended after the single draw so that following commands keep their colours.
        if (gray) RL.EndShaderMode();
    }

    private Shader GrayShader()
    {
        if (_grayLoaded) return _gray;
        _grayLoaded = true;
        // With no vertex source raylib supplies its default one, so the fragment source must keep
        // raylib's input and uniform names.
        _gray = RL.LoadShaderFromMemory(null, GrayscaleFragment);
        if (_gray.Id == 0) Log.Warning("The greyscale interface shader did not compile; greyed pictures keep their colours");
        return _gray;
    }

    /// <summary>
    /// The tint is multiplied in before greying, so it loses its hue too, unlike cached grey
    /// pictures, which are tinted afterwards. The weights add up to 1, so white stays white; alpha
    /// passes through.
    /// </summary>
    private const string GrayscaleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(t.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(l), t.a);
        }
        """;

    private void DrawText(in UIDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        var font = _fonts.FontFor(c.FontSize, out float spacing);
        var r = ToRl(c.Rect);
        // Whole pixels keep glyph edges sharp.
        var pos = new Vector2(MathF.Round(r.X), MathF.Round(r.Y));
        var color = ToRl(c.Color);
        RL.DrawTextEx(font, c.Text, pos, c.FontSize, spacing, color);
        // Bold is a second print shifted right by a whole number of pixels, at least one: size 10
        // shifts by 1, size 36 by 2.
        if (c.Bold) RL.DrawTextEx(font, c.Text, pos + new Vector2(MathF.Max(1f, MathF.Round(c.FontSize / 18f)), 0), c.FontSize, spacing, color);
    }
}
