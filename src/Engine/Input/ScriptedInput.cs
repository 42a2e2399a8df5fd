using System.Numerics;

namespace Engine;

/// <summary>
/// An input source driven by code: tests and automated players set the pointer, press and
/// release buttons and keys; the state holds until changed, typed text and wheel for one frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputSnapshot _state = new();
    private string _typed = "";
    private float _wheel;

    public Vector2 Pointer { get => _state.Pointer; set => _state.Pointer = value; }

    public ScriptedInput MoveTo(float x, float y) { _state.Pointer = new Vector2(x, y); return this; }
    public ScriptedInput Press(int button = 0) { _state.Buttons[button] = true; return this; }
    public ScriptedInput Release(int button = 0) { _state.Buttons[button] = false; return this; }
    public ScriptedInput KeyDown(KeyCode key) { _state.HeldKeys.Add(key); return this; }
    public ScriptedInput KeyUp(KeyCode key) { _state.HeldKeys.Remove(key); return this; }
    public ScriptedInput Type(string text) { _typed += text; return this; }
    public ScriptedInput Scroll(float delta) { _wheel += delta; return this; }
    public ScriptedInput SetInside(bool inside) { _state.PointerInside = inside; return this; }

    public void Poll(InputSnapshot into)
    {
        into.CopyFrom(_state);
        into.Typed = _typed;
        into.Wheel = _wheel;
        _typed = "";
        _wheel = 0;
    }
}
