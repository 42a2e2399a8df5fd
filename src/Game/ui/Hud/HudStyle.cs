/*
 * Keeps the display's colours and measures in one place, so builders such as the selection tile
 * and production button templates read them instead of repeating numbers. Several measures are
 * sums of others: the section widths follow from the button, portrait and padding sizes, and the
 * bar's left and bottom edges from the minimap's constants, so changing a base value moves what
 * depends on it. The colours and tile sizes are read-only statics because C# cannot hold such
 * values as constants.
 */
using System.Numerics;
using Engine;
using Game.UI.Minimap;

namespace Game.UI.Hud;

/// <summary>The heads-up display's look and its layout in canvas units (pixels at 1280 x 720).</summary>
public static class HudStyle
{
    public static readonly Color Bar = new(0.07f, 0.08f, 0.11f, 0.9f);
    public static readonly Color BarEdge = new(0.85f, 0.7f, 0.35f, 0.85f);
    public static readonly Color Well = new(0.03f, 0.035f, 0.05f, 0.95f);
    public static readonly Color PortraitBackground = new(0.16f, 0.19f, 0.25f, 1f);
    public static readonly Color Tile = new(0.16f, 0.19f, 0.25f, 1f);
    public static readonly Color Command = new(0.22f, 0.28f, 0.38f, 1f);
    public static readonly Color FrameActive = new(1f, 0.82f, 0.25f, 1f);
    public static readonly Color FrameDefault = new(0.45f, 0.5f, 0.6f, 0.55f);
    public static readonly Color Hotkey = new(1f, 0.86f, 0.4f, 1f);
    public static readonly Color Label = new(0.95f, 0.95f, 0.92f);
    public static readonly Color Subtle = new(0.72f, 0.76f, 0.82f);
    public static readonly Color HealthBack = new(0.12f, 0.04f, 0.04f, 1f);
    public static readonly Color Group = new(0.2f, 0.5f, 0.28f, 0.95f);
    public static readonly Color TipBack = new(0.05f, 0.06f, 0.09f, 0.78f);
    public static readonly Color TooltipBack = new(0.05f, 0.06f, 0.09f, 0.96f);

    /// <summary>The minimap's frame takes the lower-left corner; the bar starts right of it.</summary>
    public const float BarLeft = MinimapHud.Margin + MinimapHud.Size + 2 * MinimapHud.Border + 12f;
    public const float BarRight = 12f;
    public const float BarBottom = MinimapHud.Margin;
    public const float BarHeight = 156f;
    public const float Pad = 10f;

    public const float PortraitSize = 104f;
    /// <summary>
    /// The picture, padding on both sides and 6 units more: 104 + 2 * 10 + 6 = 130.
    /// </summary>
    public const float PortraitSection = PortraitSize + 2 * Pad + 6f;

    public const float CommandButton = 70f;
    public const float CommandSpacing = 8f;
    /// <summary>
    /// Three buttons across, two gaps and padding on both sides: 3 * 70 + 2 * 8 + 2 * 10 = 246.
    /// </summary>
    public const float CommandSection = 3 * CommandButton + 2 * CommandSpacing + 2 * Pad;

    public const float GroupTabWidth = 38f;
    public const float GroupTabHeight = 22f;
    public const float TipHeight = 32f;

    public const float SpawnWidth = 84f;
    public const float SpawnHeight = 104f;

    /// <summary>Tile sides tried from the largest down until the selection fits the middle of the bar.</summary>
    public static readonly float[] TileSizes = { 60f, 48f, 38f, 30f, 24f };
    public const float TileSpacing = 4f;

    public static Vector2 V(float x, float y) => new(x, y);
}
