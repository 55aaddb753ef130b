using System.Numerics;
using System.Text;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

public enum InputContentType { Standard, IntegerNumber }

/// <summary>
/// One line of editable text: a click focuses it, typing inserts at the caret (replacing the selection), Backspace
/// and Delete remove, the arrows move the caret (with Shift they extend the selection), Control+A selects all,
/// Return submits and Escape leaves the field. Every change raises <see cref="ValueChanged"/>. The text and the
/// placeholder are drawn by child labels; the caret and the selection by the field's own graphic.
/// </summary>
public sealed class InputField : Selectable
{
    private static readonly (KeyCode Key, char Lower, char Upper)[] CharacterKeys = BuildCharacterKeys();

    private string _text = "";
    private int _caret;
    private int _anchor;

    public event Action<string>? ValueChanged;
    public event Action<string>? Submitted;
    public event Action<string>? EndEdit;

    public Label? TextLabel { get; set; }
    public Label? Placeholder { get; set; }
    public InputContentType ContentType { get; set; }
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public Color CaretColor { get; set; } = Color.FromHex("#2B3A67");
    public Color SelectionColor { get; set; } = new(0.31f, 0.64f, 1f, 0.35f);

    public InputField() => PressedScale = 1f;

    public bool IsFocused { get; internal set; }
    public int CaretPosition => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        var v = Filter(value ?? "");
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        var changed = v != _text;
        _text = v;
        _caret = Math.Min(_caret, v.Length);
        _anchor = Math.Min(_anchor, v.Length);
        Refresh();
        if (changed && notify) ValueChanged?.Invoke(v);
    }

    public void Select(int start, int end)
    {
        _anchor = Math.Clamp(start, 0, _text.Length);
        _caret = Math.Clamp(end, 0, _text.Length);
    }

    public void SelectAll() => Select(0, _text.Length);

    private string Filter(string s)
    {
        if (ContentType != InputContentType.IntegerNumber) return s.Replace("\n", "").Replace("\r", "");
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
            if (char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0)) sb.Append(ch);
        return sb.ToString();
    }

    private void Refresh()
    {
        if (TextLabel != null)
        {
            TextLabel.RichText = false;
            TextLabel.WordWrap = false;
            TextLabel.Text = _text;
        }
        Placeholder?.SceneObject.SetActive(_text.Length == 0);
    }

    protected override void Awake() => Refresh();

    public override void OnPointerClick(in PointerEvent e)
    {
        if (!IsInteractable()) return;
        UIEventSystem.For(World)?.SetFocus(this);
        _caret = CaretFromPoint(e.WorldPosition);
        _anchor = _caret;
    }

    private int CaretFromPoint(Vector2 world)
    {
        var label = TextLabel;
        var rect = label?.Rect;
        if (label == null || rect == null || _text.Length == 0) return _text.Length;
        var (min, _) = rect.WorldRect;
        var scale = rect.WorldScale.X;
        var x = scale != 0f ? (world.X - min.X) / scale : 0f;
        for (var i = 1; i <= _text.Length; i++)
        {
            var w = label.Measurer.Measure(_text[..i], label.FontSize).X;
            var prev = label.Measurer.Measure(_text[..(i - 1)], label.FontSize).X;
            if (x < (w + prev) * 0.5f) return i - 1;
        }
        return _text.Length;
    }

    /// <summary>Reads this frame's keys while focused; answers whether the keyboard was used.</summary>
    internal bool HandleKeys(InputState input)
    {
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        var control = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl)
            || input.GetKey(KeyCode.LeftCommand) || input.GetKey(KeyCode.RightCommand);
        var used = false;
        if (input.GetKeyDown(KeyCode.Escape))
        {
            UIEventSystem.For(World)?.SetFocus(null);
            return true;
        }
        if (input.GetKeyDown(KeyCode.Return))
        {
            Submitted?.Invoke(_text);
            return true;
        }
        if (control && input.GetKeyDown(KeyCode.A))
        {
            SelectAll();
            return true;
        }
        if (input.GetKeyDown(KeyCode.Backspace))
        {
            if (HasSelection) DeleteSelection();
            else if (_caret > 0) Edit(_caret - 1, 1, "");
            used = true;
        }
        if (input.GetKeyDown(KeyCode.Delete))
        {
            if (HasSelection) DeleteSelection();
            else if (_caret < _text.Length) Edit(_caret, 1, "");
            used = true;
        }
        if (input.GetKeyDown(KeyCode.LeftArrow)) { Move(HasSelection && !shift ? SelectionStart : _caret - 1, shift); used = true; }
        if (input.GetKeyDown(KeyCode.RightArrow)) { Move(HasSelection && !shift ? SelectionEnd : _caret + 1, shift); used = true; }
        if (input.GetKeyDown(KeyCode.UpArrow)) { Move(0, shift); used = true; }
        if (input.GetKeyDown(KeyCode.DownArrow)) { Move(_text.Length, shift); used = true; }
        if (control) return used;
        foreach (var (key, lower, upper) in CharacterKeys)
        {
            if (!input.GetKeyDown(key)) continue;
            Type(shift ? upper : lower);
            used = true;
        }
        return used;
    }

    /// <summary>Inserts a character at the caret as typing would.</summary>
    public void Type(char ch)
    {
        if (ContentType == InputContentType.IntegerNumber && !char.IsAsciiDigit(ch) && !(ch == '-' && SelectionStart == 0)) return;
        var replaced = SelectionEnd - SelectionStart;
        if (CharacterLimit > 0 && _text.Length - replaced + 1 > CharacterLimit) return;
        Edit(SelectionStart, replaced, ch.ToString());
    }

    private void DeleteSelection() => Edit(SelectionStart, SelectionEnd - SelectionStart, "");

    private void Edit(int at, int remove, string insert)
    {
        var next = _text.Remove(at, remove).Insert(at, insert);
        _caret = _anchor = at + insert.Length;
        SetText(next, true);
        _caret = _anchor = Math.Min(at + insert.Length, _text.Length);
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    internal void Unfocused()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        EndEdit?.Invoke(_text);
    }

    /// <summary>Canvas-unit x of a caret index inside the text label.</summary>
    internal float CaretX(int index, ITextMeasurer measurer)
    {
        var label = TextLabel;
        if (label == null || index <= 0) return 0f;
        return measurer.Measure(_text[..Math.Min(index, _text.Length)], label.FontSize).X;
    }

    private static (KeyCode, char, char)[] BuildCharacterKeys()
    {
        var list = new List<(KeyCode, char, char)>();
        for (var c = 'a'; c <= 'z'; c++) list.Add(((KeyCode)c, c, char.ToUpperInvariant(c)));
        for (var d = '0'; d <= '9'; d++) list.Add(((KeyCode)d, d, d));
        list.Add((KeyCode.Space, ' ', ' '));
        return list.ToArray();
    }
}

/// <summary>Draws an input field's selection and blinking caret over its text label.</summary>
public sealed class InputCaret : Graphic
{
    public InputField? Field { get; set; }

    public InputCaret() => RaycastTarget = false;

    protected override void OnDraw(ref UIDrawContext context)
    {
        var field = Field;
        var label = field?.TextLabel;
        var rect = label?.Rect;
        if (field == null || label == null || rect == null || !field.IsFocused) return;
        var (topLeft, size) = context.ToCanvasRect(rect);
        var scale = rect.WorldScale.X * context.PixelScale;
        var lineHeight = label.FontSize * 1.15f * scale;
        var top = topLeft.Y + (size.Y - lineHeight) * 0.5f;
        if (field.HasSelection)
        {
            var x0 = field.CaretX(field.SelectionStart, context.Measurer) * scale;
            var x1 = field.CaretX(field.SelectionEnd, context.Measurer) * scale;
            context.Output.Rect(new Vector2(topLeft.X + x0, top), new Vector2(x1 - x0, lineHeight), context.Tint(field.SelectionColor));
        }
        if (((long)(context.Time * 1.8)) % 2 == 1) return;
        var x = field.CaretX(field.CaretPosition, context.Measurer) * scale;
        context.Output.Rect(new Vector2(topLeft.X + x, top), new Vector2(Math.Max(2f, 2.5f * scale), lineHeight), context.Tint(field.CaretColor));
    }
}
