using Clash.Engine.Input;
using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

/// <summary>
/// A one-line text field. A click focuses it; typed characters go in at the caret; Backspace and Delete remove,
/// Left/Right/Home/End move the caret; Return or a click elsewhere ends the edit. Drawn as its text (or the
/// placeholder when empty) inside its rectangle, with a blinking caret while focused.
/// </summary>
public sealed class UiInputField : UiSelectable
{
    /// <summary>Initial or silently set text; set <see cref="Text"/> to raise the event.</summary>
    public string text = "";
    public InputContentType contentType = InputContentType.Standard;
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int characterLimit;
    public string placeholder = "";
    public float fontSize = 24f;
    public Color textColor = new(0.1f, 0.1f, 0.1f);
    public Color placeholderColor = new(0.45f, 0.45f, 0.45f, 0.8f);
    public Color caretColor = new(0.1f, 0.1f, 0.1f);
    /// <summary>Inner margin left and right, reference pixels.</summary>
    public float padding = 10f;
    public float caretBlinkRate = 0.85f;

    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();

    private int _caret = -1;
    private double _blinkStart;
    private float _repeatHeld;
    private Key _repeatKey;

    public const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;
    private static readonly Key[] EditKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End };

    public bool IsFocused => System?.Focused == this;
    public int CaretPosition => Math.Clamp(_caret < 0 ? text.Length : _caret, 0, text.Length);

    public string Text
    {
        get => text;
        set
        {
            var v = Sanitize(value ?? "");
            if (v == text) return;
            text = v;
            _caret = Math.Min(CaretPosition, text.Length);
            onValueChanged.Invoke(text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        text = Sanitize(value ?? "");
        _caret = Math.Min(CaretPosition, text.Length);
    }

    public override bool IsFocusable => true;

    /// <summary>The text as this field would hold it: limit and content type applied.</summary>
    public string Sanitize(string v)
    {
        if (contentType == InputContentType.IntegerNumber)
        {
            var sb = new System.Text.StringBuilder(v.Length);
            foreach (var ch in v)
                if (IsAllowed(sb.ToString(), sb.Length, ch)) sb.Append(ch);
            v = sb.ToString();
        }
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        return v;
    }

    private bool IsAllowed(string current, int at, char ch)
    {
        if (char.IsControl(ch)) return false;
        if (contentType != InputContentType.IntegerNumber) return true;
        if (ch is >= '0' and <= '9') return !(at == 0 && current.StartsWith('-'));
        return ch == '-' && at == 0 && !current.StartsWith('-');
    }

    protected internal override void FocusGained()
    {
        _caret = text.Length;
        _blinkStart = World.Clock.RealTime;
    }

    protected internal override void FocusLost()
    {
        _repeatKey = Key.None;
        onEndEdit.Invoke(text);
    }

    /// <summary>Ends the edit (as Return does).</summary>
    public void EndEdit()
    {
        if (IsFocused) System!.SetFocus(null);
    }

    protected internal override void FocusedFrame(InputState input)
    {
        var before = text;
        var caret = CaretPosition;
        var sb = new System.Text.StringBuilder(text);
        foreach (var ch in input.TypedCharacters)
        {
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            if (!IsAllowed(sb.ToString(), caret, ch)) continue;
            sb.Insert(caret, ch);
            caret++;
        }
        foreach (var k in EditKeys)
            if (KeyFires(input, k))
                switch (k)
                {
                    case Key.Backspace when caret > 0: sb.Remove(caret - 1, 1); caret--; break;
                    case Key.Delete when caret < sb.Length: sb.Remove(caret, 1); break;
                    case Key.Left: caret = Math.Max(0, caret - 1); break;
                    case Key.Right: caret = Math.Min(sb.Length, caret + 1); break;
                    case Key.Home: caret = 0; break;
                    case Key.End: caret = sb.Length; break;
                }
        var after = sb.ToString();
        if (after != before || caret != CaretPosition) _blinkStart = World.Clock.RealTime;
        _caret = caret;
        if (after != before)
        {
            // An edit in the middle can break the content rule (a digit moved in front of the minus).
            text = Sanitize(after);
            _caret = Math.Min(_caret, text.Length);
            if (text != before) onValueChanged.Invoke(text);
        }
        if (input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.KeypadEnter)) EndEdit();
    }

    /// <summary>True on the frame the key went down, then repeatedly while it is held.</summary>
    private bool KeyFires(InputState input, Key k)
    {
        if (input.GetKeyDown(k)) { _repeatKey = k; _repeatHeld = 0; return true; }
        if (_repeatKey != k) return false;
        if (!input.GetKey(k)) { _repeatKey = Key.None; return false; }
        var before = _repeatHeld;
        _repeatHeld += World.Clock.UnscaledDeltaTime;
        if (_repeatHeld < RepeatDelay) return false;
        var n0 = before < RepeatDelay ? -1 : (int)((before - RepeatDelay) / RepeatInterval);
        var n1 = (int)((_repeatHeld - RepeatDelay) / RepeatInterval);
        return n1 > n0;
    }

    /// <summary>Whether the caret shows now (it blinks while focused, and shows right after each edit).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            if (caretBlinkRate <= 0) return true;
            var period = 1.0 / caretBlinkRate;
            var t = (World.Clock.RealTime - _blinkStart) % period;
            return t < period / 2;
        }
    }

    protected internal override void Emit(UiDrawContext ctx)
    {
        var r = ScreenRect;
        var pad = padding * ctx.Scale;
        var box = new Rect(r.X + pad, r.Y, MathF.Max(0, r.Width - 2 * pad), r.Height);
        var size = fontSize * ctx.Scale;
        if (text.Length == 0)
        {
            if (!IsFocused) ctx.Text(placeholder, box, size, Mul(placeholderColor, Tint), TextAlign.MiddleLeft);
        }
        else
        {
            var (start, shown) = VisibleSpan(ctx, box.Width, size);
            ctx.Text(shown, box, size, Mul(textColor, Tint), TextAlign.MiddleLeft);
            if (CaretVisible) DrawCaret(ctx, box, size, ctx.Measure(text[start..CaretPosition], size));
            return;
        }
        if (CaretVisible) DrawCaret(ctx, box, size, 0);
    }

    private void DrawCaret(UiDrawContext ctx, Rect box, float size, float x)
    {
        var w = MathF.Max(1f, 2f * ctx.Scale);
        ctx.Rect(new Rect(box.X + x, box.Y + (box.Height - size) / 2f, w, size), caretColor);
    }

    /// <summary>The part of the text that fits, keeping the caret in view.</summary>
    private (int start, string shown) VisibleSpan(UiDrawContext ctx, float width, float size)
    {
        var caret = CaretPosition;
        int start = 0;
        while (start < caret && ctx.Measure(text[start..caret], size) > width) start++;
        int end = text.Length;
        while (end > caret && ctx.Measure(text[start..end], size) > width) end--;
        return (start, text[start..end]);
    }
}
