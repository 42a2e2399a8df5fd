/*
 * Assembles the bar's object tree in code and returns the pieces in a Parts object. Create
 * registers the templates, builds portrait, selection area, commands, tabs, tip and tooltip in an
 * order where later steps use earlier results, and then hands the tooltip to the sources on the
 * bar. The caller completes the wiring with Parts.Connect, which needs an input controller; until
 * then the tabs have no click action. After that, BottomPanel redraws the content and creates
 * further tiles and production buttons from the templates.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Drawing;
using Engine.UI.Layout;
using Engine.UI.Typography;
using Engine.UI.Widgets;
using Game.Input;
using Game.Units;

namespace Game.UI.Hud;

/// <summary>
/// Builds the game scene's bottom bar beside the minimap: the large portrait with "health /
/// maximum" on the left, the selection tiles, the single object's stats or its production buttons
/// in the middle, the move, attack and build buttons on the right; the control-group indicators
/// along its top edge, the tip line above them and the tooltip. The whole set hangs under one
/// root, which the game flow hides on a victory.
/// </summary>
public static partial class BottomPanelHud
{
    public const string CanvasName = "BottomPanelCanvas";
    public const string RootName = "BottomPanelUI";
    public const string BarName = "BottomBar";
    /// <summary>
    /// Shown by ShowStock when an own building is selected but the UI state offers no stock for it.
    /// </summary>
    public const string ProductionHint = "Bring one of your units to the door to hire here.";

    /// <summary>What the scene wires up after the camera rig exists.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The null! fields are filled by Create before it returns, so code holding a Parts from
        /// there can use them without checks.
        /// </summary>
        public SceneObject root = null!;
        public RectTransform bar = null!;
        public BottomPanel panel = null!;
        public ActionButtons actions = null!;
        public ActiveGameTip tip = null!;
        public HudTooltip tooltip = null!;
        public PortraitStudio portraits = null!;
        /// <summary>
        /// In the order of BottomPanel.ControlGroupKeys; Connect pairs tabs and keys by index.
        /// </summary>
        public List<Button> groupTabs = new();

        /// <summary>Hands the command buttons and the group tabs the input controller whose entry points they call.</summary>
        public void Connect(RTSInputController input)
        {
            actions.input = input;
            for (int i = 0; i < groupTabs.Count; i++)
            {
                // The key is copied to a variable inside the loop so that each handler keeps its
                // own: tab 0 recalls 96, tab 1 recalls 49 and tab 10 recalls 48. Capturing i
                // instead would leave all handlers with its final value. Listeners are added, not
                // replaced, so a second Connect would recall twice per click.
                int key = BottomPanel.ControlGroupKeys[i];
                groupTabs[i].onClick.AddListener(() => input.RecallControlGroup(key));
            }
            // Lets the controller ask whether the bar claims a key at the moment. The answer is no
            // while the root is hidden.
            input.keyTaken = TakesKey;
        }

        /// <summary>Keys the bar uses now (M and A over the order buttons, Q W E R … over production buttons).</summary>
        public bool TakesKey(KeyCode key) => root.ActiveInHierarchy && (actions.TakesKey(key) || panel.TakesKey(key));
    }

    /// <summary>
    /// Builds the whole set in the given world. Call Connect on the result when the input
    /// controller exists.
    /// </summary>
    public static Parts Create(World world)
    {
        // The world stays entered until the method returns, which covers the construction below.
        using var current = world.Enter();
        // The templates must be known before BottomPanel first needs a tile or a production
        // button, as it instantiates both by path.
        Register(world.Resources);
        return world.Construct(() =>
        {
            var parts = new Parts();
            var canvas = UIBuilder.CreateCanvas(world, CanvasName, sortingOrder: 11);
            // Everything visible hangs under this stretched root, so deactivating it hides the set
            // and also makes Parts.TakesKey return false.
            var root = UIBuilder.CreateRect(canvas.Transform, RootName);
            root.Stretch();
            parts.root = root.SceneObject;

            // The studio is an object of its own, not a child of the root, so hiding the bar does
            // not deactivate it.
            var studio = world.CreateObject("PortraitStudio");
            parts.portraits = studio.AddComponent<PortraitStudio>();

            var bar = UIBuilder.CreateImage(root.Transform, BarName, HudStyle.Bar, Sprite.RoundedPanel);
            var barRect = bar.rectTransform;
            // Anchored to the full width of the bottom edge: the bar runs from BarLeft to BarRight
            // short of the right side and is BarHeight tall, whatever the canvas width.
            barRect.anchorMin = Vector2.Zero;
            barRect.anchorMax = new Vector2(1, 0);
            barRect.pivot = Vector2.Zero;
            barRect.offsetMin = new Vector2(HudStyle.BarLeft, HudStyle.BarBottom);
            barRect.offsetMax = new Vector2(-HudStyle.BarRight, HudStyle.BarBottom + HudStyle.BarHeight);
            parts.bar = barRect;
            var edge = UIBuilder.CreateImage(bar.Transform, "Edge", HudStyle.BarEdge, Sprite.Frame);
            edge.raycastTarget = false;
            edge.rectTransform.Stretch(2, 2, 2, 2);

            // The portrait comes first because BuildSelection stores it in the panel and gives it
            // references in return.
            var portrait = BuildPortrait(bar.Transform);
            var panelObject = UIBuilder.CreateRect(bar.Transform, "Selection");
            // The selection area takes what remains between the portrait section and the command
            // section.
            panelObject.Stretch(HudStyle.PortraitSection, HudStyle.Pad, HudStyle.CommandSection + HudStyle.Pad, HudStyle.Pad);
            var panel = BuildSelection(panelObject, portrait);
            panel.portraits = parts.portraits;
            parts.panel = panel;

            parts.actions = BuildCommands(bar.Transform);
            // The tabs are parented to the root since they stand above the bar, and they need the
            // panel to store their indicators.
            parts.groupTabs = BuildGroupTabs(root, panel);
            parts.tip = BuildTip(root);
            parts.tooltip = CreateTooltip(root, canvas);
            panel.tooltip = parts.tooltip;
            // Inactive objects must be included because the command grid is already hidden by now
            // and its buttons would be missed. Tiles and production buttons made later get their
            // tooltip in ShowMultiple and ShowStock.
            foreach (var source in bar.SceneObject.GetComponentsInChildren<TooltipSource>(includeInactive: true)) source.tooltip = parts.tooltip;
            return parts;
        });
    }

    /// <summary>The tile and production-button templates; registering again is harmless.</summary>
    public static void Register(ResourceRegistry resources)
    {
        // Each template is checked by itself, so one that is already present is left alone while
        // the other is still added.
        if (!resources.HasTemplate(SelectedUnitTemplates.Path)) SelectedUnitTemplates.Register(resources);
        if (!resources.HasTemplate(SpawnUnitTemplates.Path)) SpawnUnitTemplates.Register(resources);
    }

    /// <summary>
    /// Builds the picture, the health bar and the health text as a column and returns the
    /// SelectedPortrait that drives them.
    /// </summary>
    private static SelectedPortrait BuildPortrait(Transform bar)
    {
        var group = UIBuilder.CreateRect(bar, "Portrait");
        group.Place(new Vector2(0, 1), new Vector2(HudStyle.Pad + 3, -HudStyle.Pad), new Vector2(HudStyle.PortraitSize, HudStyle.BarHeight - 2 * HudStyle.Pad));

        var well = UIBuilder.CreateImage(group.Transform, "Picture", HudStyle.Well, Sprite.RoundedPanel);
        well.raycastTarget = false;
        well.rectTransform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(HudStyle.PortraitSize, HudStyle.PortraitSize));
        var imageRect = UIBuilder.CreateRect(well.Transform, "Image");
        // The inset of 3 leaves the well visible as a border around the picture.
        imageRect.Stretch(3, 3, 3, 3);
        var image = imageRect.SceneObject.AddComponent<RawImage>();
        image.raycastTarget = false;
        var frame = UIBuilder.CreateImage(well.Transform, "Frame", HudStyle.FrameDefault, Sprite.Frame);
        frame.raycastTarget = false;
        frame.rectTransform.Stretch();

        var back = UIBuilder.CreateImage(group.Transform, "HealthBack", HudStyle.HealthBack, Sprite.RoundedPanel);
        back.raycastTarget = false;
        // Offsets count down from the top of the group: the bar starts 5 below the picture and is
        // 8 high, ending at 13, and the text starts at 15.
        back.rectTransform.Place(new Vector2(0, 1), new Vector2(0, -HudStyle.PortraitSize - 5), new Vector2(HudStyle.PortraitSize, 8));
        var fill = UIBuilder.CreateImage(back.Transform, "Fill", WithStats.greenHealth, Sprite.RoundedPanel);
        fill.raycastTarget = false;
        // The filled type allows part of the image to be drawn, so health can be shown without
        // resizing the rectangle.
        fill.type = ImageType.Filled;
        fill.rectTransform.Stretch(1, 1, 1, 1);

        var hp = UIBuilder.CreateText(group.Transform, "Health", "", 17, HudStyle.Label, TextAnchor.MiddleCenter);
        hp.bold = true;
        hp.wrap = false;
        hp.rectTransform.Place(new Vector2(0, 1), new Vector2(0, -HudStyle.PortraitSize - 15), new Vector2(HudStyle.PortraitSize, 20));

        var p = group.SceneObject.AddComponent<SelectedPortrait>();
        p.portrait = image;
        p.hpText = hp;
        p.hpFill = fill;
        return p;
    }

    /// <summary>
    /// Tiles, stats and production buttons occupy the same area, and BottomPanel shows at most one
    /// of them at a time. The references are set right after the component is added, because its
    /// redraw reads them.
    /// </summary>
    private static BottomPanel BuildSelection(RectTransform area, SelectedPortrait portrait)
    {
        var name = UIBuilder.CreateText(area.Transform, "Name", "", 20, MenuStyle.Title, TextAnchor.MiddleLeft);
        name.bold = true;
        name.wrap = false;
        name.rectTransform.anchorMin = new Vector2(0, 1);
        name.rectTransform.anchorMax = new Vector2(1, 1);
        name.rectTransform.pivot = new Vector2(0, 1);
        name.rectTransform.anchoredPosition = Vector2.Zero;
        // With anchors at both sides a width of 0 means the full width of the area; only the
        // height of 24 is fixed.
        name.rectTransform.sizeDelta = new Vector2(0, 24);

        var tiles = UIBuilder.CreateRect(area.Transform, "Tiles");
        tiles.Stretch(0, 0, 0, 2);
        var grid = tiles.SceneObject.AddComponent<GridLayoutGroup>();
        // A starting size only; FitTiles replaces it once a group is shown and the area has a
        // size.
        grid.cellSize = new Vector2(HudStyle.TileSizes[0], HudStyle.TileSizes[0]);
        grid.spacing = new Vector2(HudStyle.TileSpacing, HudStyle.TileSpacing);
        grid.childAlignment = TextAnchor.MiddleLeft;
        tiles.SceneObject.SetActive(false);

        var stats = UIBuilder.CreateRect(area.Transform, "Stats");
        stats.Stretch(0, 0, 0, 30);
        var damage = StatLine(stats, "Damage", 0, 0);
        var delay = StatLine(stats, "Delay", 1, 0);
        var cooldown = StatLine(stats, "Cooldown", 0, 1);
        var range = StatLine(stats, "Range", 1, 1);
        stats.SceneObject.SetActive(false);

        // Left active here, unlike tiles and stats; BottomPanel.Awake hides it.
        var production = UIBuilder.CreateRect(area.Transform, "Production");
        production.Stretch(0, 0, 0, 28);
        var row = production.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 8;
        row.childAlignment = TextAnchor.UpperLeft;

        // The hint lies beside the production row, not inside it, because ShowStock treats the
        // row's children as buttons and hides those beyond the stock.
        var hint = UIBuilder.CreateText(area.Transform, "ProductionHint", ProductionHint, 17, HudStyle.Subtle, TextAnchor.MiddleLeft);
        hint.rectTransform.Stretch(0, 0, 0, 30);
        hint.SceneObject.SetActive(false);

        var panel = area.SceneObject.AddComponent<BottomPanel>();
        panel.productionHint = hint.SceneObject;
        panel.multipleSelected = tiles.SceneObject;
        panel.singleSelected = stats.SceneObject;
        panel.singleSelectedDamage = damage;
        panel.singleSelectedDelay = delay;
        panel.singleSelectedCooldown = cooldown;
        panel.singleSelectedRange = range;
        panel.spawnablesPanel = production.SceneObject;
        panel.selectedPortrait = portrait;
        panel.selectedName = name;
        // The portrait shares the stats area and the name text with the panel, so both components
        // act on the same objects.
        portrait.singleSelected = stats.SceneObject;
        portrait.nameText = name;
        return panel;
    }

    /// <summary>
    /// Places one stat text in a grid of two columns and two rows. Column 1, row 1 lands at (210,
    /// -30); a text is 200 by 26, which leaves gaps of 10 across and 4 down.
    /// </summary>
    private static Text StatLine(RectTransform stats, string name, int column, int row)
    {
        var t = UIBuilder.CreateText(stats.Transform, name, "", 18, HudStyle.Subtle, TextAnchor.MiddleLeft);
        t.wrap = false;
        t.rectTransform.Place(new Vector2(0, 1), new Vector2(column * 210, -row * 30), new Vector2(200, 26));
        return t;
    }
}
