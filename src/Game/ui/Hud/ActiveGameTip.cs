using Engine.UI.Widgets;
using Game.Core;
using Game.Input;

namespace Game.UI.Hud;

/// <summary>The line of the current tutorial tip, written only when the tip changes.</summary>
public class ActiveGameTip : OnMessage<UIStateChanged>
{
    public Text? gameTipText;
    /// <summary>The line's background, shown only while there is a tip; may be absent.</summary>
    public Graphic? background;

    public string? activeGameTip_name;
    public string? activeGameTip_desc;
    public int activeGameTip_position;

    protected override void OnEnable()
    {
        base.OnEnable();
        // A tip offered while the line was inactive sent it no message.
        if (RTSUtil.uiState != null) Follow(RTSUtil.uiState.GetActiveGameTip());
    }

    public override void Execute(UIStateChanged msg) => Follow(msg.state.activeGameTip);

    private void Follow(GameTip tip)
    {
        if (tip.name == activeGameTip_name && tip.desc == activeGameTip_desc && tip.position == activeGameTip_position) return;
        activeGameTip_name = tip.name;
        activeGameTip_desc = tip.desc;
        activeGameTip_position = tip.position;
        ShowGameTip();
    }

    public void ShowGameTip()
    {
        if (gameTipText != null) gameTipText.text = activeGameTip_desc ?? "";
        if (background != null) background.enabled = !string.IsNullOrEmpty(activeGameTip_desc);
    }
}
