/*
 * Keeps a string and a caret index and turns one frame's keyboard input into edits of them.
 * OnKeyboard feeds typed characters through Insert and the editing keys through HandleKey and Act,
 * and both routes change the text in Replace, which raises ValueChanged. The Text setter and
 * SetTextWithoutNotify replace the string from code instead. Painting reads the same text and
 * caret, and adjusts the horizontal scroll so the caret stays in view.
 */
using System.Numerics;
using System.Text;

namespace Orrin.Engine.UI;

/// <summary>
/// A one-line text field. A click focuses it (and takes the keyboard, see
/// <see cref="InputSystem.KeyboardCaptured"/>); typed characters insert at the caret, Backspace and
/// Delete remove one character, arrows/Home/End move the caret, Enter submits and Escape leaves the
/// field. The text is drawn over the object's own graphic, clipped to the rectangle.
/// </summary>
[Content.TemplateComponent]
public sealed class UIInputField : UISelectable, IUiPaintable
{
    private const double RepeatDelay = 0.5, RepeatInterval = 0.05, BlinkPeriod = 1.0;

    private string _text = "";
    /// <summary>
    /// A UTF-16 index from 0 to the text's length, not a count of characters; whatever shortens the
    /// text must also pull this back, since Paint slices the text with it.
    /// </summary>
    private int _caret;
    /// <summary>
    /// Pixels the text is shifted left. Only Paint changes it, because only there are the width and
    /// glyph metrics at hand.
    /// </summary>
    private float _scroll;
    private double _lastEdit;
    /// <summary>
    /// The one key that may repeat: the editing key pressed last, or None.
    /// </summary>
    private KeyCode _repeatKey;
    private double _repeatAt;

    public string Placeholder = "";

    /// <summary>Most characters (code points) the text may hold; 0 for no limit.</summary>
    public int CharacterLimit;

    /// <summary>Font size in canvas units.</summary>
    public int FontSize = 28;

    public Color TextColor = new(0.1f, 0.1f, 0.1f);
    public Color PlaceholderColor = new(0.5f, 0.5f, 0.5f, 0.8f);
    public Color CaretColor = new(0.1f, 0.1f, 0.1f);

    /// <summary>Horizontal inset of the text from the rectangle's edges, canvas units.</summary>
    public float Padding = 12f;

    public event Action<string>? ValueChanged;
    public event Action<string>? Submitted;

    public override bool TakesFocus => true;

    public string Text
    {
        get => _text;
        set
        {
            // Null becomes empty, and the limit applies before the comparison, so a value that
            // truncates to the present text raises no event.
            string v = Truncate(value ?? "", CharacterLimit);
            if (v == _text) return;
            // A caret at the end stays at the end: going from "abc" to "abcdef" moves it from 3 to
            // 6, while a caret at 1 stays at 1.
            _caret = _caret >= _text.Length ? v.Length : Math.Min(_caret, v.Length);
            _text = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Caret position as an index into <see cref="Text"/>.</summary>
    public int CaretPosition => _caret;

    /// <summary>
    /// Puts the caret at the end whatever its earlier place, and raises no ValueChanged.
    /// </summary>
    public void SetTextWithoutNotify(string value)
    {
        _text = Truncate(value ?? "", CharacterLimit);
        _caret = _text.Length;
    }

    /// <summary>Gives this field the keyboard, as a click would.</summary>
    public void Focus() => UiSystem.For(Engine).SetFocus(this);

    protected internal override void OnFocus()
    {
        _caret = _text.Length;
        _lastEdit = Engine.Time.UnscaledTime;
    }

    /// <summary>
    /// Without this, a key still held when focus returns could go on repeating.
    /// </summary>
    protected internal override void OnBlur() => _repeatKey = KeyCode.None;

    protected internal override void OnKeyboard(InputSystem input, double now)
    {
        if (!Interactable) return;
        var typed = input.Current.TypedChars;
        Span<char> pair = stackalloc char[2];
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            pair[0] = c;
            // Both halves of a surrogate pair go in together, so they count as one character
            // against the limit and handlers never see half a pair.
            if (char.IsHighSurrogate(c) && i + 1 < typed.Count && char.IsLowSurrogate(typed[i + 1]))
            {
                pair[1] = typed[++i];
                Insert(pair, now);
            }
            else if (c >= ' ' && c != '\u007f' && !char.IsSurrogate(c))
            {
                Insert(pair[..1], now);
            }
        }

        HandleKey(input, KeyCode.Backspace, now);
        HandleKey(input, KeyCode.Delete, now);
        HandleKey(input, KeyCode.LeftArrow, now);
        HandleKey(input, KeyCode.RightArrow, now);
        if (input.GetKeyDown(KeyCode.Home)) MoveCaret(0, now);
        if (input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, now);
        if (_repeatKey != KeyCode.None && !input.GetKey(_repeatKey)) _repeatKey = KeyCode.None;

        if (input.GetKeyDown(KeyCode.Enter))
        {
            // Left before the handlers run, so one that takes the focus back (a console) keeps it.
            UiSystem.For(Engine).SetFocus(null);
            Submitted?.Invoke(_text);
        }
        else if (input.GetKeyDown(KeyCode.Escape))
        {
            // Leaves the edited text as it is and does not raise Submitted.
            UiSystem.For(Engine).SetFocus(null);
        }
    }

    // A held key acts once, then repeats after a delay.
    private void HandleKey(InputSystem input, KeyCode key, double now)
    {
        // Pressed at 10.0 s, a key acts at once, then from 10.5 s on, then at least 0.05 s after
        // each repeat. One call acts at most once, however long the frame was.
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            Act(key, now);
        }
        else if (_repeatKey == key && input.GetKey(key) && now >= _repeatAt)
        {
            _repeatAt = now + RepeatInterval;
            Act(key, now);
        }
    }

    private void Act(KeyCode key, double now)
    {
        switch (key)
        {
            // The guards skip Replace at either end of the text, so a deletion that removes
            // nothing raises no ValueChanged.
            case KeyCode.Backspace when _caret > 0:
                int start = PreviousBoundary(_text, _caret);
                Replace(start, _caret - start, ReadOnlySpan<char>.Empty, now);
                break;
            case KeyCode.Delete when _caret < _text.Length:
                Replace(_caret, NextBoundary(_text, _caret) - _caret, ReadOnlySpan<char>.Empty, now);
                break;
            case KeyCode.LeftArrow:
                MoveCaret(PreviousBoundary(_text, _caret), now);
                break;
            case KeyCode.RightArrow:
                MoveCaret(NextBoundary(_text, _caret), now);
                break;
        }
    }

    private void Insert(ReadOnlySpan<char> chars, double now)
    {
        // Checking beforehand is enough because each call brings a single code point.
        if (CharacterLimit > 0 && CountCodepoints(_text) >= CharacterLimit) return;
        Replace(_caret, 0, chars, now);
    }

    /// <summary>
    /// Backspace in "abcd" with the caret at 3 passes start 2 and length 1, giving "abd" with the
    /// caret at 2. Text and caret are both set before the event, so a handler reads a matching
    /// pair.
    /// </summary>
    private void Replace(int start, int removeLength, ReadOnlySpan<char> insert, double now)
    {
        var t = _text.AsSpan();
        _text = string.Concat(t[..start], insert, t[(start + removeLength)..]);
        _caret = start + insert.Length;
        _lastEdit = now;
        ValueChanged?.Invoke(_text);
    }

    private void MoveCaret(int index, double now)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        _lastEdit = now;
    }

    /// <summary>
    /// Steps back over a surrogate pair as one character, two indices, and stops at 0.
    /// </summary>
    private static int PreviousBoundary(string s, int i) =>
        i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : Math.Max(0, i - 1);

    private static int NextBoundary(string s, int i) =>
        i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : Math.Min(s.Length, i + 1);

    /// <summary>
    /// A lone surrogate counts as one, matching the single step NextBoundary takes over it, so
    /// typing and Truncate apply the same limit.
    /// </summary>
    private static int CountCodepoints(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    private static string Truncate(string s, int limit)
    {
        if (limit <= 0) return s;
        int n = 0, i = 0;
        while (i < s.Length && n < limit)
        {
            i = NextBoundary(s, i);
            n++;
        }
        // Cuts only at a character boundary: limit 2 on "a", an emoji pair and "b" stops at index
        // 3, keeping the pair whole.
        return i >= s.Length ? s : s[..i];
    }

    void IUiPaintable.PrepareGlyphs(ITextMeasurer measurer)
    {
        // Must be the size Paint uses, or the glyphs announced would not be those drawn.
        float size = PixelSize();
        if (_text.Length > 0) measurer.RequestGlyphs(_text, size);
        else if (Placeholder.Length > 0) measurer.RequestGlyphs(Placeholder, size);
    }

    void IUiPaintable.Paint(IUiPainter painter)
    {
        var rect = Rect.ScreenRect;
        float pad = Padding * Rect.LayoutScale;
        var inner = new ScreenRect(rect.X + pad, rect.Y, rect.Width - 2 * pad, rect.Height);
        if (inner.Width <= 0 || inner.Height <= 0) return;
        float size = PixelSize();
        float lineHeight = painter.LineHeight(size);
        float y = MathF.Round(inner.Y + (inner.Height - lineHeight) * 0.5f);

        painter.PushClip(inner);
        if (_text.Length == 0)
        {
            _scroll = 0;
            if (Placeholder.Length > 0) painter.DrawText(Placeholder, new Vector2(inner.X, y), size, PlaceholderColor);
        }
        else
        {
            float caretX = TextLayout.MeasureWidth(_text.AsSpan(0, _caret), size, painter);
            // Scrolls just enough to keep 2 pixels for the caret: with an inner width of 100 and
            // the caret at 150, the scroll becomes 52 and the caret shows at 98. Moving back to 30
            // sets the scroll to 30, placing it at the left edge.
            if (caretX - _scroll > inner.Width - 2) _scroll = caretX - inner.Width + 2;
            if (caretX < _scroll) _scroll = caretX;
            painter.DrawText(_text, new Vector2(inner.X - _scroll, y), size, TextColor);
        }
        // Shown for the first 0.6 s of each 1 s period. Counting from the last edit or move keeps
        // the caret visible while typing.
        if (IsFocused && ((Engine.Time.UnscaledTime - _lastEdit) % BlinkPeriod) < BlinkPeriod * 0.6)
        {
            float caretX = _text.Length == 0 ? 0 : TextLayout.MeasureWidth(_text.AsSpan(0, _caret), size, painter);
            float w = MathF.Max(1f, MathF.Round(2f * Rect.LayoutScale));
            painter.FillRect(new ScreenRect(MathF.Round(inner.X + caretX - _scroll), y, w, lineHeight), CaretColor);
        }
        painter.PopClip();
    }

    /// <summary>
    /// Whole pixels, at least 1: size 28 at a layout scale of 1.5 gives 42.
    /// </summary>
    private float PixelSize() => MathF.Max(1f, MathF.Round(FontSize * Rect.LayoutScale));
}
