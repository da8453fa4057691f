using System.Numerics;

namespace DrivingSchool.Engine;

/// <summary>
/// A one-line text entry (a player name, a server address). Clicking it starts editing: typed
/// characters are appended, Backspace removes the last one, Enter ends editing and raises
/// <see cref="Submitted"/>, Escape or a click elsewhere ends editing without it. It draws its text
/// (or the placeholder while empty) and, while editing, a blinking caret; put a <see cref="UiImage"/> on
/// the same object for its background.
/// </summary>
public sealed class UiTextField : UiControl
{
    string _text = "";
    string _placeholder = "";
    int _limit;
    float _fontSize = 32f;

    /// <summary>Raised with the new text whenever it changes, by typing or by code.</summary>
    public UiEvent<string> TextChanged { get; private set; } = new();

    /// <summary>Raised with the text when the player presses Enter while editing.</summary>
    public UiEvent<string> Submitted { get; private set; } = new();

    public string Text
    {
        get => _text;
        set => Set(value, notify: true);
    }

    /// <summary>Shown, in <see cref="PlaceholderColor"/>, while the text is empty.</summary>
    public string Placeholder
    {
        get => _placeholder;
        set => _placeholder = value ?? "";
    }

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            if (_limit > 0 && _text.Length > _limit) Text = _text[.._limit];
        }
    }

    /// <summary>Whether the field is being edited; setting it starts or ends editing (without submitting).</summary>
    public bool Focused
    {
        get => Object != null && Engine.Ui.FocusedField == this;
        set
        {
            if (value) Engine.Ui.Focus(this);
            else if (Focused) Engine.Ui.Focus(null);
        }
    }

    public Rgba TextColor { get; set; } = Rgba.Black;

    public Rgba PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.8f);

    /// <summary>Font size in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    public TextAlign Alignment { get; set; } = TextAlign.MiddleLeft;

    /// <summary>Space between the rectangle's edges and the text, in canvas units.</summary>
    public float Padding { get; set; } = 12f;

    /// <summary>Sets the text without raising <see cref="TextChanged"/>.</summary>
    public void SetTextWithoutNotify(string text) => Set(text, notify: false);

    void Set(string? value, bool notify)
    {
        value ??= "";
        if (_limit > 0 && value.Length > _limit) value = value[.._limit];
        if (value == _text) return;
        _text = value;
        if (Object != null && Focused) Engine.Ui.RestartCaret();
        if (notify && Object != null) TextChanged.Raise(this, "TextChanged listener", value);
    }

    internal override void OnPress(Vector2 pixels) => Engine.Ui.Focus(this);

    /// <summary>Applies one frame of keyboard input while focused.</summary>
    internal void TakeKeys(InputState input)
    {
        var typed = input.TypedCharacters;
        if (typed.Count > 0)
        {
            string text = _text;
            for (int i = 0; i < typed.Count; i++)
            {
                char c = typed[i];
                if (char.IsControl(c)) continue;
                if (_limit > 0 && text.Length >= _limit) break;
                text += c;
            }
            Text = text;
        }
        if (input.KeyPressed(Key.Backspace) && _text.Length > 0)
        {
            int cut = _text.Length >= 2 && char.IsSurrogatePair(_text[^2], _text[^1]) ? 2 : 1;
            Text = _text[..^cut];
        }
        if (input.KeyPressed(Key.Enter) || input.KeyPressed(Key.KeypadEnter))
        {
            Engine.Ui.Focus(null);
            Submitted.Raise(this, "Submitted listener", _text);
        }
        else if (input.KeyPressed(Key.Escape))
        {
            Engine.Ui.Focus(null);
        }
    }

    internal void Draw(List<UiDrawItem> into, RectTransform rect, float alpha)
    {
        if (_fontSize <= 0f) return;
        var area = rect.ScreenRect.Inset(Padding * rect.PixelsPerUnit * MathF.Abs(rect.FrameScale.X));
        bool empty = _text.Length == 0;
        var shown = empty ? Placeholder : _text;
        if (shown.Length > 0)
        {
            var c = empty ? PlaceholderColor : TextColor;
            c = c with { A = c.A * alpha };
            if (c.A > 0f) into.Add(UiText.TextItem(UiDrawKind.Text, rect, area, shown, c, _fontSize, Alignment, false, false, Object));
        }
        if (Focused && CaretVisible)
        {
            var c = TextColor with { A = TextColor.A * alpha };
            if (c.A > 0f) into.Add(UiText.TextItem(UiDrawKind.TextCaret, rect, area, _text, c, _fontSize, Alignment, false, false, Object));
        }
    }

    /// <summary>The caret blinks half a second on, half off, from the moment editing started or the text last changed.</summary>
    bool CaretVisible => (Engine.Time.UnscaledTime - Engine.Ui.CaretSince) % 1.0 < 0.5;

    protected internal override void OnDisabled()
    {
        if (Focused) Engine.Ui.Focus(null);
    }

    protected internal override void OnCopied(Behaviour original)
    {
        var o = (UiTextField)original;
        TextChanged = o.TextChanged.Clone();
        Submitted = o.Submitted.Clone();
    }
}
