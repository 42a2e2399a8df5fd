/*
 * Pins the two translations between raylib input and the engine: keys through
 * RaylibKeyMap.ToEngine and pointer positions through RaylibInput.ToEngineScreen. Both are called
 * directly as static functions, so no window is opened.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Raylib_cs;

namespace Desktop.Tests;

public class RaylibInputTests
{
    /// <summary>
    /// Enter and KpEnter both become Return, so the mapping can't be run backwards. CapsLock pins
    /// the case of a key with no engine code, which gives None.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.Grave, KeyCode.BackQuote)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.KpEnter, KeyCode.Return)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.Backspace, KeyCode.Backspace)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.LeftShift, KeyCode.LeftShift)]
    [InlineData(KeyboardKey.RightShift, KeyCode.RightShift)]
    [InlineData(KeyboardKey.LeftControl, KeyCode.LeftControl)]
    [InlineData(KeyboardKey.RightControl, KeyCode.RightControl)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.CapsLock, KeyCode.None)]
    public void RaylibKeysMapToEngineKeyCodes(KeyboardKey key, KeyCode expected) =>
        Assert.Equal(expected, RaylibKeyMap.ToEngine(key));

    /// <summary>
    /// Only y is flipped, as height minus y: 700 in a window 720 high becomes 20, while x stays
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 720, 0f, 720f)]
    [InlineData(100f, 700f, 720, 100f, 20f)]
    [InlineData(1279f, 720f, 720, 1279f, 0f)]
    public void PointerOriginMovesFromTopLeftToBottomLeft(float x, float y, int height, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), RaylibInput.ToEngineScreen(new Vector2(x, y), height));
}
