using Engine;
using Engine.Rendering;
using Engine.UI.Immediate;

namespace Game.UI.Feedback;

/// <summary>A portrait picture drawn at its own pixel size in the middle of the screen, in the immediate-mode pass.</summary>
public sealed class DialoguePortrait : Behaviour, IImmediateGui
{
    public Texture2D? dialoguePortrait;

    protected override void OnEnable() => World.UI.AddImmediate(this);
    protected override void OnDisable() => World.UI.RemoveImmediate(this);

    public void OnGUI(ImmediateGui gui)
    {
        if (dialoguePortrait == null) return;
        int w = dialoguePortrait.Width, h = dialoguePortrait.Height;
        // Each half rounded down to a whole pixel.
        float left = (int)MathF.Floor(gui.ScreenWidth / 2f) - (int)MathF.Floor(w / 2f);
        float top = (int)MathF.Floor(gui.ScreenHeight / 2f) - (int)MathF.Floor(h / 2f);
        gui.DrawTexture(new Rect(left, top, w, h), dialoguePortrait);
    }
}
