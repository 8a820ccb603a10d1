using System.Numerics;
using Clash.Engine.Rendering;

namespace Clash.Engine.UI;

/// <summary>
/// A list of text options showing the selected one. A click opens the list above everything; a click on a row
/// picks it; a click outside closes the list. Removing and adding options keeps the selected position; the
/// caption shows the option there (the last one when the position lies past the end; empty without options).
/// </summary>
public sealed class UiDropdown : UiSelectable
{
    public List<string> options = new();
    /// <summary>Initial or silently set position; set <see cref="Value"/> to raise the event.</summary>
    public int value;
    public float fontSize = 24f;
    public Color textColor = new(0.1f, 0.1f, 0.1f);
    public Color listColor = new(0.97f, 0.97f, 0.97f);
    public Color rowHoverColor = new(0.75f, 0.85f, 1f);
    public Color selectedMarkColor = new(0.2f, 0.45f, 0.85f);
    public Color frameColor = new(0.3f, 0.3f, 0.3f);
    public float padding = 10f;
    /// <summary>Rows shown at once in the open list; more scroll with the wheel.</summary>
    public int maxVisibleRows = 8;
    public readonly UiEvent<int> onValueChanged = new();

    /// <summary>The options (an unset list from content reads as empty).</summary>
    public List<string> Options => options ??= new();

    public int Value
    {
        get => value;
        set
        {
            var v = Options.Count == 0 ? Math.Max(0, value) : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value) return;
            this.value = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>The option the caption shows.</summary>
    public string CaptionText => Options.Count == 0 ? "" : options[Math.Clamp(value, 0, Options.Count - 1)] ?? "";

    public void ClearOptions() { Options.Clear(); CloseList(); }
    public void AddOptions(IEnumerable<string> items) { foreach (var s in items) Options.Add(s ?? ""); }
    public void AddOption(string item) => Options.Add(item ?? "");

    public bool IsExpanded => System?.OpenPopupPanel is ListPopup lp && lp.Owner == this;

    protected internal override void Click(UiPointer p)
    {
        if (Options.Count == 0) return;
        UiSystem.Ensure(World).OpenPopup(new ListPopup(this));
    }

    public void CloseList()
    {
        if (IsExpanded) System!.ClosePopup();
    }

    protected internal override void Emit(UiDrawContext ctx)
    {
        var r = ScreenRect;
        var pad = padding * ctx.Scale;
        var arrow = r.Height * 0.5f;
        var box = new Rect(r.X + pad, r.Y, MathF.Max(0, r.Width - 3 * pad - arrow), r.Height);
        ctx.Text(CaptionText, box, fontSize * ctx.Scale, Mul(textColor, Tint), TextAlign.MiddleLeft);
        // A small down-pointing marker: two stacked bars narrowing downward.
        var ax = r.XMax - pad - arrow;
        var ay = r.Y + (r.Height - arrow * 0.5f) / 2f;
        ctx.Rect(new Rect(ax, ay + arrow * 0.25f, arrow, arrow * 0.25f), Mul(textColor, Tint));
        ctx.Rect(new Rect(ax + arrow * 0.25f, ay, arrow * 0.5f, arrow * 0.25f), Mul(textColor, Tint));
    }

    /// <summary>The open list: rows of the dropdown's height, below it when they fit, else above.</summary>
    public sealed class ListPopup : UiPopup
    {
        private readonly UiDropdown _owner;
        private int _first;
        private int _hover = -1;

        internal ListPopup(UiDropdown owner)
        {
            _owner = owner;
            var visible = VisibleRows;
            _first = Math.Clamp(owner.value - visible + 1, 0, Math.Max(0, owner.options.Count - visible));
        }

        public override UiElement Owner => _owner;
        private int VisibleRows => Math.Max(1, Math.Min(_owner.Options.Count, Math.Max(1, _owner.maxVisibleRows)));
        private float RowHeight => _owner.ScreenRect.Height;

        public override Rect Bounds
        {
            get
            {
                var r = _owner.ScreenRect;
                var h = RowHeight * VisibleRows;
                var y = r.Y - h;
                if (y < 0 && r.YMax + h <= _owner.World.Input.ScreenHeight) y = r.YMax;
                return new Rect(r.X, y, r.Width, h);
            }
        }

        /// <summary>Screen rectangle of a row by option index (when shown).</summary>
        public Rect RowRect(int option)
        {
            var b = Bounds;
            var i = option - _first;
            return new Rect(b.X, b.YMax - (i + 1) * RowHeight, b.Width, RowHeight);
        }

        private int RowAt(Vector2 p)
        {
            var b = Bounds;
            if (!b.Contains(p) || RowHeight <= 0) return -1;
            var i = (int)((b.YMax - p.Y) / RowHeight);
            var o = _first + i;
            return o >= 0 && o < _owner.Options.Count ? o : -1;
        }

        public override void Hover(Vector2 p) => _hover = RowAt(p);

        public override void Click(Vector2 p)
        {
            var o = RowAt(p);
            if (o < 0) return;
            _owner.System?.ClosePopup();
            _owner.Value = o;
        }

        public override void Scroll(float wheel)
        {
            var max = Math.Max(0, _owner.Options.Count - VisibleRows);
            _first = Math.Clamp(_first - Math.Sign(wheel), 0, max);
        }

        public override void Emit(UiDrawContext ctx)
        {
            var b = Bounds;
            ctx.Rect(b, _owner.listColor);
            var pad = _owner.padding * ctx.Scale;
            var n = Math.Min(_owner.Options.Count - _first, VisibleRows);
            for (int i = 0; i < n; i++)
            {
                var o = _first + i;
                var row = RowRect(o);
                if (o == _hover) ctx.Rect(row, _owner.rowHoverColor);
                if (o == _owner.value) ctx.Rect(new Rect(row.X, row.Y, MathF.Max(2f, pad * 0.4f), row.Height), _owner.selectedMarkColor);
                ctx.Text(_owner.Options[o], new Rect(row.X + pad, row.Y, MathF.Max(0, row.Width - 2 * pad), row.Height),
                    _owner.fontSize * ctx.Scale, _owner.textColor, TextAlign.MiddleLeft);
            }
            ctx.Frame(b, _owner.frameColor, MathF.Max(1f, ctx.Scale));
        }
    }
}
