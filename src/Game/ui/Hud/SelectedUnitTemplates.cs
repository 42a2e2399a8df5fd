/*
 * Registers and builds the tile that stands for one object of a multiple selection. Register hands
 * Build to the resource registry under Path, and Build assembles background, button, portrait and
 * health bar, then wires them to a SelectedUnit. The tile comes out without an object: its
 * selectable, its picture and the tooltip panel have to be set afterwards, and until then a click
 * does nothing.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Drawing;
using Engine.UI.Widgets;
using Game.Units;

namespace Game.UI.Hud;

/// <summary>"Templates/UI/SelectedUnit": a selection tile, a portrait over a thin health bar, pressed to select its object alone.</summary>
public static class SelectedUnitTemplates
{
    public const string Path = "Templates/UI/SelectedUnit";

    public static void Register(ResourceRegistry resources) => resources.RegisterTemplate(Path, Build);

    public static SceneObject Build(World world)
    {
        return world.Construct(() =>
        {
            var root = world.CreateObject("SelectedUnit");
            root.Layer = Layers.UI;
            var rect = root.AddComponent<RectTransform>();
            rect.sizeDelta = new Vector2(HudStyle.TileSizes[0], HudStyle.TileSizes[0]);
            var back = root.AddComponent<Image>();
            back.color = HudStyle.Tile;
            back.sprite = Sprite.RoundedPanel;
            var button = root.AddComponent<Button>();
            button.targetGraphic = back;
            button.colors = ColorBlock.Default with
            {
                normalColor = new Color(0.85f, 0.85f, 0.85f),
                highlightedColor = new Color(1.25f, 1.25f, 1.25f),
                pressedColor = new Color(0.6f, 0.6f, 0.6f),
            };

            var picture = UIBuilder.CreateRect(root.Transform, "Portrait");
            picture.Stretch(3, 9, 3, 3);
            var portrait = picture.SceneObject.AddComponent<RawImage>();
            // Picture and bar let the pointer through to the root, which carries the button and
            // the tooltip source.
            portrait.raycastTarget = false;

            var bar = UIBuilder.CreateImage(root.Transform, "HealthBack", HudStyle.HealthBack);
            bar.raycastTarget = false;
            bar.rectTransform.anchorMin = Vector2.Zero;
            bar.rectTransform.anchorMax = new Vector2(1, 0);
            bar.rectTransform.pivot = new Vector2(0.5f, 0);
            bar.rectTransform.anchoredPosition = new Vector2(0, 3);
            // Relative to the stretched anchors: 3 units free at each side, so 54 wide on a 60
            // unit tile. Starting 3 up and 5 high, the bar ends at 8, just under the picture.
            bar.rectTransform.sizeDelta = new Vector2(-6, 5);
            var fill = UIBuilder.CreateImage(bar.Transform, "Fill", WithStats.greenHealth);
            fill.raycastTarget = false;
            // SetHealth writes only fillAmount and the colour, so the image must be of the filled
            // type for the bar to shorten.
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
            fill.rectTransform.Stretch();

            var tile = root.AddComponent<SelectedUnit>();
            tile.portrait = portrait;
            tile.fill = fill;
            root.AddComponent<TooltipSource>().text = tile.Tooltip;
            button.onClick.AddListener(tile.OnClick);
            return root;
        });
    }
}
