/*
 * Builds the parts of the bottom bar that take orders or explain them, each method creating its
 * widgets, attaching the component that drives them and filling in that component's references.
 * The command buttons are bound to ActionButtons at once, while the group tabs come back without a
 * click action and get one in Parts.Connect. Tabs, command grid and tooltip panel start inactive,
 * and the tip line starts with only its background off. Tooltip sources receive their text here
 * but their HudTooltip later, from Create.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Drawing;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Game.UI.Hud;

// The order buttons, the group tabs, the tip line and the tooltip.
public static partial class BottomPanelHud
{
    /// <summary>
    /// The letters in these texts are plain wording; the key captions on the buttons are passed
    /// separately in BuildCommands and must be kept in step.
    /// </summary>
    public const string MoveTooltip = "Move [M]\nThen click the ground, or a unit to follow it.";
    public const string AttackTooltip = "Attack [A]\nThen click an enemy, or the ground to attack-move.";
    public const string BuildTooltip = "Build [B]\nThen click the grid to place it; B again for the next building.";

    /// <summary>
    /// Lays out the three order buttons at the right end of the bar and gives their objects and
    /// frames to the ActionButtons it returns.
    /// </summary>
    private static ActionButtons BuildCommands(Transform bar)
    {
        var grid = UIBuilder.CreateRect(bar, "Commands");
        float width = HudStyle.CommandSection - 2 * HudStyle.Pad;
        grid.Place(new Vector2(1, 0.5f), new Vector2(-HudStyle.Pad, 0), new Vector2(width, HudStyle.CommandButton), new Vector2(1, 0.5f));

        // The component sits on the bar, not on the grid, so it stays active when the grid is
        // hidden. It must exist before the buttons, whose click handlers are its methods.
        var actions = bar.SceneObject.AddComponent<ActionButtons>();
        var move = CommandButton(grid, "ButtonMove", "Move", "M", 0, actions.OnMove, MoveTooltip, out var moveFrame);
        var attack = CommandButton(grid, "ButtonAttack", "Attack", "A", 1, actions.OnAttack, AttackTooltip, out var attackFrame);
        var build = CommandButton(grid, "ButtonBuild", "Build", "B", 2, actions.OnBuild, BuildTooltip, out var buildFrame);
        actions.grid = grid.SceneObject;
        actions.buttonMove = move;
        actions.buttonAttack = attack;
        actions.buttonBuild = build;
        actions.buttonMoveFrame = moveFrame;
        actions.buttonAttackFrame = attackFrame;
        actions.buttonBuildFrame = buildFrame;
        // Both states use the same sprite, so exchanging sprites alone makes no visible difference
        // between an active and a default frame.
        actions.spriteFrameActive = Sprite.Frame;
        actions.spriteFrameDefault = Sprite.Frame;
        grid.SceneObject.SetActive(false);
        return actions;
    }

    /// <summary>
    /// Creates one square button at position index, counted from the left, and returns its object,
    /// with the highlight frame as an out value. Each index moves it right by one button width plus
    /// the spacing, so index 2 starts two such steps in.
    /// </summary>
    private static SceneObject CommandButton(RectTransform grid, string name, string label, string key, int index, Action onClick,
        string tooltip, out Image frame)
    {
        var b = UIBuilder.CreateButton(grid.Transform, name, label, onClick, 17);
        b.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(index * (HudStyle.CommandButton + HudStyle.CommandSpacing), 0),
            new Vector2(HudStyle.CommandButton, HudStyle.CommandButton), new Vector2(0, 0.5f));
        ((Image)b.targetGraphic!).color = HudStyle.Command;
        // The label is looked up before the hotkey text is added, while it is the only text this
        // method has to tell apart.
        var text = b.SceneObject.GetComponentInChildren<Text>()!;
        text.bold = true;
        text.rectTransform.Stretch(2, 2, 2, 14);
        var hotkey = UIBuilder.CreateText(b.Transform, "Hotkey", key, 15, HudStyle.Hotkey, TextAnchor.UpperLeft);
        hotkey.bold = true;
        hotkey.wrap = false;
        hotkey.rectTransform.Place(new Vector2(0, 1), new Vector2(7, -4), new Vector2(20, 18));
        frame = UIBuilder.CreateImage(b.Transform, "Frame", HudStyle.FrameDefault, Sprite.Frame);
        // The frame covers the whole button, so it must not catch the pointer or the clicks would
        // stop at it.
        frame.raycastTarget = false;
        // Negative insets push the frame 2 units beyond the button on each side.
        frame.rectTransform.Stretch(-2, -2, -2, -2);
        b.SceneObject.AddComponent<TooltipSource>().text = () => tooltip;
        return b.SceneObject;
    }

    /// <summary>Eleven tabs on the bar's top edge, one per group key, shown while their group holds objects; a click selects the group.</summary>
    private static List<Button> BuildGroupTabs(RectTransform root, BottomPanel panel)
    {
        var tabs = new List<Button>();
        // Labels, names and objects share one index, which must also match
        // BottomPanel.ControlGroupKeys and Indicator. Index 0 is the back-quote, 1 to 9 are the
        // digits and 10 is the key 0; reordering one list alone would make a tab select or show
        // the wrong group.
        var labels = new[] { "`", "1", "2", "3", "4", "5", "6", "7", "8", "9", "0" };
        var names = new[] { "controlGroup", "controlGroup1", "controlGroup2", "controlGroup3", "controlGroup4", "controlGroup5",
            "controlGroup6", "controlGroup7", "controlGroup8", "controlGroup9", "controlGroup0" };
        var objects = new SceneObject[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            // No click action yet: Connect adds it once the input controller is known, using the
            // tab's place in the returned list.
            var b = UIBuilder.CreateButton(root.Transform, names[i], labels[i], null, 15);
            b.rectTransform.Place(Vector2.Zero,
                new Vector2(HudStyle.BarLeft + HudStyle.PortraitSection + i * (HudStyle.GroupTabWidth + 4), HudStyle.BarBottom + HudStyle.BarHeight + 2),
                new Vector2(HudStyle.GroupTabWidth, HudStyle.GroupTabHeight));
            ((Image)b.targetGraphic!).color = HudStyle.Group;
            b.SceneObject.GetComponentInChildren<Text>()!.bold = true;
            // Hidden until ShowControlGroups finds objects in the group.
            b.SceneObject.SetActive(false);
            objects[i] = b.SceneObject;
            tabs.Add(b);
        }
        panel.controlGroup = objects[0];
        panel.controlGroup1 = objects[1];
        panel.controlGroup2 = objects[2];
        panel.controlGroup3 = objects[3];
        panel.controlGroup4 = objects[4];
        panel.controlGroup5 = objects[5];
        panel.controlGroup6 = objects[6];
        panel.controlGroup7 = objects[7];
        panel.controlGroup8 = objects[8];
        panel.controlGroup9 = objects[9];
        panel.controlGroup0 = objects[10];
        return tabs;
    }

    /// <summary>The tip line above the group tabs; it lets presses through to the world.</summary>
    private static ActiveGameTip BuildTip(RectTransform root)
    {
        var back = UIBuilder.CreateImage(root.Transform, "GameTip", HudStyle.TipBack, Sprite.RoundedPanel);
        back.raycastTarget = false;
        var rect = back.rectTransform;
        // The anchors span the full width of the bottom edge, so the offsets below act as margins:
        // the left and right ones follow the sections of the bar, and the height stays TipHeight
        // at any screen width.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = new Vector2(1, 0);
        rect.pivot = Vector2.Zero;
        // The tabs begin 2 above the bar, so the extra 8 leaves a gap of 6 between them and the
        // tip.
        float bottom = HudStyle.BarBottom + HudStyle.BarHeight + HudStyle.GroupTabHeight + 8;
        rect.offsetMin = new Vector2(HudStyle.BarLeft + HudStyle.PortraitSection - 8, bottom);
        rect.offsetMax = new Vector2(-HudStyle.BarRight - HudStyle.CommandSection + 8, bottom + HudStyle.TipHeight);
        var text = UIBuilder.CreateText(back.Transform, "Text", "", 17, HudStyle.Label, TextAnchor.MiddleCenter);
        text.wrap = false;
        text.rectTransform.Stretch(10, 2, 10, 2);
        var tip = back.SceneObject.AddComponent<ActiveGameTip>();
        tip.gameTipText = text;
        tip.background = back;
        // Only the graphic is switched off. The object must stay active because ActiveGameTip sits
        // on it, and ShowGameTip enables the graphic when a tip has text.
        back.enabled = false;
        return tip;
    }

    /// <summary>
    /// HudTooltip goes on the root and the visible panel is its child, so hiding the panel does not
    /// deactivate the component that has to show it again.
    /// </summary>
    private static HudTooltip CreateTooltip(RectTransform root, Canvas canvas)
    {
        var holder = root.SceneObject.AddComponent<HudTooltip>();
        var panel = UIBuilder.CreateImage(root.Transform, "Tooltip", HudStyle.TooltipBack, Sprite.RoundedPanel);
        // The tooltip must not catch the pointer, or it could cover the very button it describes.
        panel.raycastTarget = false;
        var edge = UIBuilder.CreateImage(panel.Transform, "Edge", HudStyle.FrameDefault, Sprite.Frame);
        edge.raycastTarget = false;
        edge.rectTransform.Stretch();
        var text = UIBuilder.CreateText(panel.Transform, "Text", "", 15, HudStyle.Label, TextAnchor.UpperLeft);
        text.rectTransform.Stretch(10, 6, 10, 7);
        holder.panel = panel.rectTransform;
        holder.label = text;
        holder.canvas = canvas;
        panel.SceneObject.SetActive(false);
        return holder;
    }
}
