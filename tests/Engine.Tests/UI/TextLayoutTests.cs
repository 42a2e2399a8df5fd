using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextLayoutTests
{
    private static readonly HalfWidthMetrics Half = new();

    /// <summary>
    /// A width of 0 goes with wrap off here, so lines end only at line breaks in the text.
    /// </summary>
    private static TextLayout Lay(string text, float width = 0, bool wrap = false, bool rich = true) =>
        TextLayoutEngine.Layout(text, 20, width, wrap, rich, Half);

    [Fact]
    public void GoldMarkupBecomesAnInlineSpriteAfterTheAmount()
    {
        var layout = Lay("30 <sprite index=0>");
        var runs = Assert.Single(layout.Lines).Runs;
        Assert.Equal(2, runs.Count);
        // The space before the tag belongs to the text run: three glyphs make 30, which is where
        // the sprite starts. The run has no colour, is not bold and carries -1 as its sprite
        // index.
        Assert.Equal(new TextRun("30 ", 0, 30, null, false, -1), runs[0]);
        Assert.True(runs[1].IsSprite);
        Assert.Equal(0, runs[1].SpriteIndex);
        Assert.Equal(30f, runs[1].X);
        Assert.Equal(20 * TextLayoutEngine.SpriteAdvance, runs[1].Width, 3);
        Assert.Equal(30 + 20 * TextLayoutEngine.SpriteAdvance, layout.Width, 3);
    }

    [Theory]
    [InlineData("<sprite=0>")]
    [InlineData("<sprite index=0>")]
    [InlineData("<sprite index=\"0\">")]
    [InlineData("<SPRITE INDEX=0>")]
    public void SpriteTagSpellingsAreRead(string tag)
    {
        // The nested Single calls also prove that the tag leaves no stray text run beside the
        // sprite.
        var run = Assert.Single(Assert.Single(Lay(tag).Lines).Runs);
        Assert.Equal(0, run.SpriteIndex);
    }

    [Fact]
    public void WithoutRichTextTheMarkupIsPlainText()
    {
        var run = Assert.Single(Assert.Single(Lay("5 <sprite index=0>", rich: false).Lines).Runs);
        Assert.Equal("5 <sprite index=0>", run.Text);
    }

    /// <summary>
    /// A tag whose name is known but whose index cannot be read, such as index=q, is kept as text
    /// just like an unknown one.
    /// </summary>
    [Theory]
    [InlineData("a<foo>b", "a<foo>b")]
    [InlineData("a < b", "a < b")]
    [InlineData("x<sprite index=q>", "x<sprite index=q>")]
    [InlineData("<b>bold</b> rest", "bold rest")]
    public void UnknownTagsStayAsTextKnownOnesVanish(string input, string shown)
    {
        // Bold text sits in a run of its own, so the runs are joined before comparing.
        var text = string.Concat(Assert.Single(Lay(input).Lines).Runs.Select(r => r.Text));
        Assert.Equal(shown, text);
    }

    [Fact]
    public void BoldAndColourTagsSplitRuns()
    {
        var runs = Assert.Single(Lay("a<b>b</b><color=#FF0000>c</color>d").Lines).Runs;
        Assert.Equal(new[] { "a", "b", "c", "d" }, runs.Select(r => r.Text));
        Assert.True(runs[1].Bold);
        Assert.Equal(Color.Red, runs[2].Color);
        // The closing tag brings back null, meaning no colour of its own, rather than a fixed
        // default colour.
        Assert.Null(runs[3].Color);
    }

    [Fact]
    public void WrapsAtSpacesAndKeepsTheSpriteWithTheLine()
    {
        // Each glyph is 10 wide: "Cost: 30" is 80, the sprite 22 more.
        var layout = Lay("Cost: 30 <sprite index=0> each one", width: 100, wrap: true);
        Assert.Equal(3, layout.Lines.Count);
        Assert.Equal("Cost: 30", string.Concat(layout.Lines[0].Runs.Select(r => r.Text)));
        // The space before the break is dropped from the line: with it the width would be 90.
        Assert.Equal(80f, layout.Lines[0].Width);
        // After "Cost: 30 " at 90, the sprite would reach 112, over the limit of 100, so it opens
        // the next line at x 0.
        Assert.True(layout.Lines[1].Runs[0].IsSprite);
        Assert.Equal(0f, layout.Lines[1].Runs[0].X);
        Assert.Equal(" each", layout.Lines[1].Runs[1].Text);
        // Sprite and " each" take 72. Adding " one" would make 112, so "one" wraps without its
        // leading space, and three lines of 20 give a height of 60.
        Assert.Equal(22f + 50f, layout.Lines[1].Width, 3);
        Assert.Equal("one", layout.Lines[2].Runs.Single().Text);
        Assert.Equal(60f, layout.Height);
    }

    [Fact]
    public void AWordLongerThanTheLineBreaksBetweenCharacters()
    {
        var layout = Lay("abcdefghij", width: 45, wrap: true);
        // Four glyphs take 40 and a fifth would need 50, over the limit of 45.
        Assert.Equal(new[] { "abcd", "efgh", "ij" }, layout.Lines.Select(l => l.Runs.Single().Text));
    }

    [Fact]
    public void LineBreaksStartNewLinesAndEmptyLinesCount()
    {
        var layout = Lay("one\n\ntwo\n");
        // The break at the very end opens a fourth, empty line, and the doubled break leaves the
        // second one empty.
        Assert.Equal(4, layout.Lines.Count);
        Assert.Empty(layout.Lines[1].Runs);
        Assert.Empty(layout.Lines[3].Runs);
    }

    /// <summary>
    /// The label is 30 by 20 in a rectangle from (100, 100) to (300, 180). Y grows upwards and the
    /// drawn rectangle is given by its lower-left corner, so the upper anchor yields 180 - 20 =
    /// 160.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100, 180 - 20)]
    [InlineData(TextAnchor.MiddleCenter, 100 + (200 - 30) / 2f, 100 + 30)]
    [InlineData(TextAnchor.LowerRight, 300 - 30, 100)]
    public void AlignmentPlacesTheLineInTheRectangle(TextAnchor anchor, float x, float y)
    {
        var ui = new UiFixture();
        ui.World.UI.Fonts = Half;
        var t = UIBuilder.CreateText(ui.Root, "Label", "abc", 20, Color.White, anchor);
        t.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
        var cmd = Assert.Single(ui.World.UI.BuildDrawList());
        Assert.Equal(UIDrawKind.Text, cmd.Kind);
        Assert.Equal("abc", cmd.Text);
        Assert.Equal(20f, cmd.FontSize);
        Assert.Equal(x, cmd.Rect.x, 3);
        Assert.Equal(y, cmd.Rect.y, 3);
    }

    [Fact]
    public void TheGoldIconIsDrawnAsTheCoinAfterTheNumberAtTheCanvasScale()
    {
        var ui = new UiFixture(1920, 1080);
        ui.World.UI.Fonts = Half;
        var t = UIBuilder.CreateText(ui.Root, "Gold", "120 <sprite index=0>", 20, Color.White, TextAnchor.MiddleLeft);
        t.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 40));
        var cmds = ui.World.UI.BuildDrawList();
        Assert.Equal(2, cmds.Count);
        // The canvas is 1.5 times as large on a 1920 by 1080 screen as on the fixture's usual 1280
        // by 720, so size 20 is drawn at 30.
        Assert.Equal(30f, cmds[0].FontSize, 3);
        Assert.Equal(UIDrawKind.Sprite, cmds[1].Kind);
        Assert.Equal(BuiltinSprite.GoldCoin, cmds[1].Sprite);
        float px = 30;
        // Four glyphs of 15 put the sprite's slot at 60. The coin is 30 wide in a slot of 30 *
        // SpriteAdvance, and half of the spare width goes on its left.
        Assert.Equal(4 * px / 2 + (px * TextLayoutEngine.SpriteAdvance - px) / 2, cmds[1].Rect.x, 3);
        Assert.Equal(px, cmds[1].Rect.width, 3);
        // The rectangle is 40 high from 0, so 60 in pixels, with its middle at 30.
        Assert.Equal(30f, cmds[1].Rect.center.Y, 3);
    }

    [Fact]
    public void ChangingTheTextChangesTheLayout()
    {
        var ui = new UiFixture();
        var t = UIBuilder.CreateText(ui.Root, "Label", "a", 20);
        var first = t.GetLayout(Half, 20, 500);
        // The same arguments give back the same layout object; the new text below must not be
        // answered from it.
        Assert.Same(first, t.GetLayout(Half, 20, 500));
        t.text = "ab";
        Assert.Equal(20f, t.GetLayout(Half, 20, 500).Width);
    }
}
