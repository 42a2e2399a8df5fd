using System.Numerics;
using Engine.UI.Events;
using Engine.UI.Typography;

namespace Engine.UI.Widgets;

/// <summary>
/// A one-line text box. A click focuses it and places the caret; typed characters pass the
/// character limit and the validator (which may drop one by answering '\0') and are inserted at
/// the caret; Backspace, Delete, the arrows, Home and End edit; Return or Escape ends the edit.
/// In password mode the label shows bullets.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    /// <summary>Answers the character to insert for <paramref name="addedChar"/> at <paramref name="charIndex"/>, or '\0' to drop it.</summary>
    public delegate char CharacterValidator(string text, int charIndex, char addedChar);

    private string _text = "";
    private int _caret;
    private Text? _textComponent;
    private KeyCode _repeatKey;
    private float _repeatAt;

    public const float KeyRepeatDelay = 0.45f;
    public const float KeyRepeatInterval = 0.04f;

    /// <summary>0: no limit.</summary>
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public CharacterValidator? onValidateInput;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    public char asteriskChar = '\u2022';
    public Color caretColor = new(0.1f, 0.1f, 0.1f);
    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth = 2f;
    /// <summary>Blinks per second; 0 keeps the caret steady.</summary>
    public float caretBlinkRate = 1.7f;

    public UIEvent<string> onValueChanged { get; } = new();
    /// <summary>Raised with the text when editing ends (Return, Escape, focus lost).</summary>
    public UIEvent<string> onEndEdit { get; } = new();
    /// <summary>Raised with the text when Return ends the edit.</summary>
    public UIEvent<string> onSubmit { get; } = new();

    public bool isFocused { get; private set; }
    /// <summary>Unscaled time of the last caret move; the caret shows steadily right after one.</summary>
    internal float CaretMovedAt { get; private set; }

    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent != null) _textComponent.Editor = null;
            _textComponent = value;
            if (value != null)
            {
                value.Editor = this;
                value.supportRichText = false;
                value.wrap = false;
            }
            UpdateLabel();
        }
    }

    /// <summary>Setting the text cuts it to the character limit; a change raises <see cref="onValueChanged"/>.</summary>
    public string text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == _text) return;
            _text = v;
            _caret = Math.Min(_caret, _text.Length);
            UpdateLabel();
            onValueChanged.Invoke(_text);
        }
    }

    public int caretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); MarkCaret(); }
    }

    public bool isPassword => contentType == InputContentType.Password;

    /// <summary>What the label shows: the text, or bullets in password mode.</summary>
    public string displayText => isPassword ? new string(DisplayBullet, _text.Length) : _text;

    private char DisplayBullet
    {
        get
        {
            // A font without the bullet would draw a stand-in box; an asterisk reads better.
            var fonts = IsAlive ? World.GetSystem<UISystem>().Fonts : FallbackFontMetrics.Instance;
            return fonts.HasGlyph(asteriskChar) ? asteriskChar : '*';
        }
    }

    protected override bool ShowsSelection => true;

    public void ActivateInputField()
    {
        if (!IsInteractable() || !IsActiveAndEnabled) return;
        if (!hasSelection) World.GetSystem<EventSystem>().SetSelected(this);
        if (isFocused) return;
        isFocused = true;
        _caret = _text.Length;
        MarkCaret();
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        _repeatKey = KeyCode.None;
        onEndEdit.Invoke(_text);
    }

    protected override void OnSelect() => ActivateInputField();
    protected override void OnDeselect() => DeactivateInputField();

    protected override void OnInteractableChanged()
    {
        if (!interactable && hasSelection) World.GetSystem<EventSystem>().SetSelected(null);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != 0 || !IsInteractable()) return;
        ActivateInputField();
        _caret = CaretFromScreen(eventData.position);
        MarkCaret();
    }

    public void OnPointerClick(PointerEventData eventData) { }

    /// <summary>Inserts a character as typing would: limit, then validator, then insertion at the caret.</summary>
    public bool Append(char c)
    {
        if (char.IsControl(c)) return false;
        if (characterLimit > 0 && _text.Length >= characterLimit) return false;
        if (onValidateInput != null)
        {
            c = onValidateInput(_text, _caret, c);
            if (c == '\0') return false;
        }
        _text = _text.Insert(_caret, c.ToString());
        _caret++;
        Changed();
        return true;
    }

    /// <summary>Feeds one frame of keyboard input; the event system calls it while this field is focused.</summary>
    public void ProcessKeyboard(Input input, float unscaledTime)
    {
        if (!isFocused) return;
        foreach (char c in input.inputString) Append(c);

        foreach (var key in input.KeysDown())
        {
            switch (key)
            {
                case KeyCode.Return:
                    var submitted = _text;
                    World.GetSystem<EventSystem>().SetSelected(null);
                    onSubmit.Invoke(submitted);
                    return;
                case KeyCode.Escape:
                    World.GetSystem<EventSystem>().SetSelected(null);
                    return;
                case KeyCode.Backspace: case KeyCode.Delete: case KeyCode.LeftArrow: case KeyCode.RightArrow:
                    EditKey(key);
                    _repeatKey = key;
                    _repeatAt = unscaledTime + KeyRepeatDelay;
                    break;
                case KeyCode.Home: _caret = 0; MarkCaret(); break;
                case KeyCode.End: _caret = _text.Length; MarkCaret(); break;
            }
        }

        if (_repeatKey != KeyCode.None)
        {
            if (!input.GetKey(_repeatKey)) _repeatKey = KeyCode.None;
            else
                while (unscaledTime >= _repeatAt)
                {
                    EditKey(_repeatKey);
                    _repeatAt += KeyRepeatInterval;
                }
        }
    }

    private void EditKey(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Backspace:
                if (_caret > 0) { _text = _text.Remove(_caret - 1, 1); _caret--; Changed(); }
                break;
            case KeyCode.Delete:
                if (_caret < _text.Length) { _text = _text.Remove(_caret, 1); Changed(); }
                break;
            case KeyCode.LeftArrow:
                if (_caret > 0) { _caret--; MarkCaret(); }
                break;
            case KeyCode.RightArrow:
                if (_caret < _text.Length) { _caret++; MarkCaret(); }
                break;
        }
    }

    private void Changed()
    {
        UpdateLabel();
        MarkCaret();
        onValueChanged.Invoke(_text);
    }

    private void MarkCaret()
    {
        if (IsAlive) CaretMovedAt = World.Time.unscaledTime;
    }

    private void UpdateLabel()
    {
        if (_textComponent != null) _textComponent.text = displayText;
        if (placeholder != null && placeholder.IsAlive) placeholder.enabled = _text.Length == 0;
    }

    /// <summary>The caret index nearest to a screen point on the label.</summary>
    private int CaretFromScreen(Vector2 screen)
    {
        if (_textComponent == null || !_textComponent.IsAlive) return _text.Length;
        var ui = World.GetSystem<UISystem>();
        if (!ui.TryGetTextGeometry(_textComponent, out var lineStart, out float size)) return _text.Length;
        var fonts = ui.Fonts;
        string shown = displayText;
        float x = lineStart;
        for (int i = 0; i < shown.Length; i++)
        {
            float w = fonts.GetAdvance(shown[i], size);
            if (screen.X < x + w / 2) return i;
            x += w;
        }
        return shown.Length;
    }
}
