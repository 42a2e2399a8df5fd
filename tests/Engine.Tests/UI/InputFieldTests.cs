/*
 * Checks text entry through simulated input: focus, validation, editing keys, key repeat, end of
 * edit, caret placement and what gets drawn. Field builds a fixture with one input field; Focus,
 * Type and Key then queue pointer or keyboard input and step the host, which is when the field
 * reacts. The usual order is Field, any setup of callbacks or limits, Focus, then typing, because
 * an unfocused field ignores characters.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class InputFieldTests
{
    private const string LoginCharacters = "1234567890abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ-!.";

    private static (UiFixture ui, InputField field) Field(bool password = false)
    {
        var ui = new UiFixture();
        var field = UIBuilder.CreateInputField(ui.Root, "Login", "Name", password);
        // The field covers x 100 to 400 and y 100 to 140. Focus clicks at (200, 120), so moving or
        // shrinking the field can break the tests that rely on it.
        field.rectTransform.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 40));
        ui.Host.Step();
        return (ui, field);
    }

    private static void Focus(UiFixture ui) => ui.Click(200, 120);

    private static void Type(UiFixture ui, string text)
    {
        ui.Pointer.Type(text);
        ui.Host.Step();
    }

    /// <summary>
    /// Press and release each get their own step. Leaving out the release would keep the key held,
    /// and later steps could then repeat it.
    /// </summary>
    private static void Key(UiFixture ui, KeyCode key)
    {
        ui.Pointer.KeyDown(key);
        ui.Host.Step();
        ui.Pointer.KeyUp(key);
        ui.Host.Step();
    }

    [Fact]
    public void ClickFocusesAndTypingGoesIn()
    {
        var (ui, field) = Field();
        // Typed before any click, this text must be lost rather than kept for the moment the field
        // gains focus.
        Type(ui, "ignored");
        Assert.Equal("", field.text);
        Focus(ui);
        Assert.True(field.isFocused);
        Assert.True(ui.World.EventSystem.isEditingText);
        Type(ui, "Hero");
        Assert.Equal("Hero", field.text);
        Assert.Equal(4, field.caretPosition);
        Assert.Equal("Hero", field.textComponent!.text);
    }

    [Theory]
    [InlineData("ab cd", "abcd")]
    [InlineData("a,b", "ab")]
    [InlineData("Z-!.9", "Z-!.9")]
    [InlineData("ä@#", "")]
    public void TheValidatorDropsWhatItAnswersWithZero(string typed, string kept)
    {
        var (ui, field) = Field();
        // Answering with the zero character drops that one character and typing goes on, so "ab
        // cd" becomes "abcd" instead of stopping at the space.
        field.onValidateInput = (_, _, c) => LoginCharacters.Contains(c) ? c : '\0';
        Focus(ui);
        Type(ui, typed);
        Assert.Equal(kept, field.text);
    }

    [Fact]
    public void TheValidatorSeesTheTextAndTheInsertionPoint()
    {
        var (ui, field) = Field();
        var seen = new List<(string, int, char)>();
        field.onValidateInput = (t, i, c) => { seen.Add((t, i, c)); return char.ToUpperInvariant(c); };
        Focus(ui);
        Type(ui, "ab");
        Assert.Equal("AB", field.text);
        // Both characters arrive in one step, yet the second call already sees the converted "A"
        // and insertion point 1. Validation therefore runs one character at a time against the
        // updated text.
        Assert.Equal(new[] { ("", 0, 'a'), ("A", 1, 'b') }, seen);
    }

    [Fact]
    public void PasswordModeShowsBulletsButKeepsTheText()
    {
        var (ui, field) = Field(password: true);
        Focus(ui);
        Type(ui, "s3cret");
        Assert.Equal("s3cret", field.text);
        Assert.Equal("\u2022\u2022\u2022\u2022\u2022\u2022", field.textComponent!.text);
        // Bullets in the text component are not enough: no command in the draw list may carry the
        // plain password either.
        Assert.DoesNotContain(ui.World.UI.BuildDrawList(), c => c.Text != null && c.Text.Contains("s3cret"));
    }

    [Fact]
    public void CharacterLimitCutsTypingAndAssignment()
    {
        var (ui, field) = Field();
        field.characterLimit = 3;
        Focus(ui);
        Type(ui, "abcdef");
        Assert.Equal("abc", field.text);
        field.text = "wxyz";
        Assert.Equal("wxy", field.text);
    }

    [Fact]
    public void BackspaceArrowsAndDeleteEditAtTheCaret()
    {
        var (ui, field) = Field();
        Focus(ui);
        Type(ui, "abcd");
        Key(ui, KeyCode.Backspace);
        Assert.Equal("abc", field.text);
        // The caret stands at 3 after "abc"; two steps left put it at 1, so X lands between a and
        // b. Delete then removes the b behind the caret, and Backspace at the start of the text
        // changes nothing.
        Key(ui, KeyCode.LeftArrow);
        Key(ui, KeyCode.LeftArrow);
        Type(ui, "X");
        Assert.Equal("aXbc", field.text);
        Key(ui, KeyCode.Delete);
        Assert.Equal("aXc", field.text);
        Key(ui, KeyCode.Home);
        Key(ui, KeyCode.Backspace);
        Assert.Equal("aXc", field.text);
    }

    [Fact]
    public void HoldingBackspaceRepeatsAfterADelay()
    {
        var (ui, field) = Field();
        Focus(ui);
        Type(ui, "abcdefghijklmnopqrstuvwxyz");
        ui.Pointer.KeyDown(KeyCode.Backspace);
        ui.Host.Step();
        // The press itself removes one of the 26 letters at once. After 0.3 seconds nothing more
        // has gone, so the repeat delay is longer than that; half a second later at least six
        // repeats must have run.
        Assert.Equal(25, field.text.Length);
        ui.Host.StepSeconds(0.3f);
        Assert.Equal(25, field.text.Length);
        ui.Host.StepSeconds(0.5f);
        Assert.True(field.text.Length < 20);
        ui.Pointer.KeyUp(KeyCode.Backspace);
        ui.Host.Step();
        // The length is read after the release step, so the comparison covers only the time in
        // which the key is up.
        int left = field.text.Length;
        ui.Host.StepSeconds(0.5f);
        Assert.Equal(left, field.text.Length);
    }

    [Fact]
    public void ReturnEndsTheEditOnceWithTheText()
    {
        var (ui, field) = Field();
        var ended = new List<string>();
        var changes = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        field.onValueChanged.AddListener(changes.Add);
        Focus(ui);
        Type(ui, "ok");
        Key(ui, KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "ok" }, ended);
        // One change is reported per character, even though both were typed in a single step.
        // Return adds neither a change nor a character.
        Assert.Equal(new[] { "o", "ok" }, changes);
        Type(ui, "more");
        Assert.Equal("ok", field.text);
    }

    [Fact]
    public void ClickingElsewhereEndsTheEdit()
    {
        var (ui, field) = Field();
        int ended = 0;
        field.onEndEdit.AddListener(_ => ended++);
        Focus(ui);
        ui.Click(900, 600);
        Assert.False(field.isFocused);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void ClickPlacesTheCaretNearestThePointer()
    {
        var (ui, field) = Field();
        // Fixed glyph widths are needed here, since the expected caret index is worked out from
        // them. The click at x 130 is 2 away from the gap at 128 and 7 from the next one at 137,
        // so the caret goes to 2.
        ui.World.UI.Fonts = new HalfWidthMetrics();
        field.text = "abcdef";
        // Text area starts 10 units in; glyphs are 9 wide at size 18: the gap after "ab" is at 128.
        ui.Click(110 + 18 + 2, 120);
        Assert.True(field.isFocused);
        Assert.Equal(2, field.caretPosition);
    }

    [Fact]
    public void PlaceholderShowsOnlyWhileEmptyAndTheCaretIsDrawnWhileFocused()
    {
        var (ui, field) = Field();
        Assert.True(field.placeholder!.enabled);
        Assert.DoesNotContain(ui.World.UI.BuildDrawList(), c => c.Color == field.caretColor);
        Focus(ui);
        Type(ui, "a");
        Assert.False(field.placeholder.enabled);
        // The caret is recognised as a plain rectangle in caretColor, the colour that was absent
        // from the list before the field had focus.
        Assert.Contains(ui.World.UI.BuildDrawList(), c => c.Kind == UIDrawKind.Rect && c.Color == field.caretColor);
    }

    [Fact]
    public void ANonInteractableFieldTakesNoFocus()
    {
        var (ui, field) = Field();
        field.interactable = false;
        Focus(ui);
        Type(ui, "x");
        Assert.False(field.isFocused);
        Assert.Equal("", field.text);
    }
}
