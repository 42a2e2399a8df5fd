using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads the window's pointer, buttons, keys, typed characters and wheel once a frame and hands
/// them to the engine. Raylib measures the pointer from the top-left corner; the engine from the
/// bottom-left, so y is flipped here and nowhere else.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly InputSnapshot _captured = new();
    private readonly StringBuilder _typed = new();

    /// <summary>Reads raylib's state for this frame; the host calls it before the world's frame.</summary>
    public void Capture(int screenHeight)
    {
        var p = RL.GetMousePosition();
        _captured.Pointer = ToEngineScreen(p, screenHeight);
        _captured.PointerInside = RL.IsCursorOnScreen();
        _captured.Buttons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        _captured.Buttons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        _captured.Buttons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        _captured.HeldKeys.Clear();
        foreach (var (key, code) in RaylibKeyMap.Pairs)
            if (RL.IsKeyDown(key)) _captured.HeldKeys.Add(code);
        _typed.Clear();
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
            if (c is < 0xD800 or > 0xDFFF and <= 0x10FFFF) _typed.Append(char.ConvertFromUtf32(c));
        _captured.Typed = _typed.ToString();
        _captured.Wheel = RL.GetMouseWheelMove();
    }

    public void Poll(InputSnapshot into)
    {
        into.CopyFrom(_captured);
        // Typed text and wheel belong to one frame only.
        _captured.Typed = "";
        _captured.Wheel = 0;
    }

    /// <summary>Raylib window point (origin top-left) to an engine screen point (origin bottom-left).</summary>
    public static Vector2 ToEngineScreen(Vector2 raylibPoint, int screenHeight) => new(raylibPoint.X, screenHeight - raylibPoint.Y);
}
