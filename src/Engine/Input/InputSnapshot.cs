using System.Numerics;

namespace Engine;

/// <summary>What the input device reports for one frame.</summary>
public sealed class InputSnapshot
{
    /// <summary>Pointer in pixels, origin at the bottom-left corner of the window.</summary>
    public Vector2 Pointer;
    /// <summary>Held state of the primary (0), secondary (1) and middle (2) buttons.</summary>
    public readonly bool[] Buttons = new bool[3];
    public readonly HashSet<KeyCode> HeldKeys = new();
    /// <summary>Characters typed since the last frame.</summary>
    public string Typed = "";
    public float Wheel;
    /// <summary>False when the window does not have the pointer (it left the window).</summary>
    public bool PointerInside = true;

    public void CopyFrom(InputSnapshot o)
    {
        Pointer = o.Pointer;
        Array.Copy(o.Buttons, Buttons, Buttons.Length);
        HeldKeys.Clear();
        HeldKeys.UnionWith(o.HeldKeys);
        Typed = o.Typed;
        Wheel = o.Wheel;
        PointerInside = o.PointerInside;
    }
}
