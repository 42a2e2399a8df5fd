using System.Numerics;

namespace Engine;

/// <summary>
/// Answers the questions the game asks of pointer and keyboard: went down, went up or held this
/// frame, pointer position, typed characters, wheel.
/// </summary>
public sealed class Input
{
    private InputSnapshot _now = new();
    private InputSnapshot _before = new();

    public Input(IInputSource source) { Source = source; }

    public IInputSource Source { get; set; }

    internal void BeginFrame()
    {
        (_before, _now) = (_now, _before);
        _now.CopyFrom(_before);
        _now.Typed = "";
        _now.Wheel = 0;
        Source.Poll(_now);
    }

    /// <summary>Pointer in pixels, origin bottom-left; z is always 0.</summary>
    public Vector2 PointerPosition => _now.Pointer;
    public bool PointerInside => _now.PointerInside;
    public float mouseScrollDelta => _now.Wheel;
    public string inputString => _now.Typed;

    public bool GetMouseButton(int button) => Valid(button) && _now.Buttons[button];
    public bool GetMouseButtonDown(int button) => Valid(button) && _now.Buttons[button] && !_before.Buttons[button];
    public bool GetMouseButtonUp(int button) => Valid(button) && !_now.Buttons[button] && _before.Buttons[button];

    public bool GetKey(KeyCode key) => _now.HeldKeys.Contains(key);
    public bool GetKeyDown(KeyCode key) => _now.HeldKeys.Contains(key) && !_before.HeldKeys.Contains(key);
    public bool GetKeyUp(KeyCode key) => !_now.HeldKeys.Contains(key) && _before.HeldKeys.Contains(key);

    public bool ShiftHeld => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);
    public bool ControlHeld => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);

    /// <summary>Keys that went down this frame.</summary>
    public IEnumerable<KeyCode> KeysDown()
    {
        foreach (var k in _now.HeldKeys) if (!_before.HeldKeys.Contains(k)) yield return k;
    }

    private static bool Valid(int button) => button is >= 0 and < 3;
}
