using System.Numerics;
using System.Text;
using Engine.Input;
using Engine.Rendering;

namespace Engine.UI;

public enum InputContentType { Standard, IntegerNumber }

/// <summary>
/// One line of editable text: a click focuses it, typed characters (from the window's character queue, so any
/// script the font draws) go in at the caret in place of the selection, Backspace and Delete remove, the arrows
/// move the caret (with Control by word, with Shift they extend the selection), Home and End go to the ends,
/// Control+A selects all, Control+C, X and V copy, cut and paste, held keys repeat, Return submits and Escape
/// leaves the field. Every change raises <see cref="ValueChanged"/>. The text and the
/// placeholder are drawn by child labels; the caret and the selection by the field's own graphic.
/// </summary>
public sealed class InputField : Selectable
{
    private static readonly KeyCode[] TypingKeys = BuildTypingKeys();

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
        KeepCaretInView();
    }

    private float _scroll;
    private float? _labelX;

    /// <summary>How far the text is shifted left so that the caret stays in the box (canvas units).</summary>
    public float TextScroll => _scroll;

    /// <summary>A text longer than its box slides sideways under the box's mask to keep the caret in sight.</summary>
    private void KeepCaretInView()
    {
        var label = TextLabel;
        var rect = label?.Rect;
        if (label == null || rect == null) return;
        _labelX ??= rect.AnchoredPosition.X;
        var width = rect.Size.X;
        var caret = CaretX(_caret, label.Measurer);
        var end = CaretX(_text.Length, label.Measurer);
        var margin = Math.Min(width * 0.1f, label.FontSize);
        var scroll = _scroll;
        if (caret - scroll > width - margin) scroll = caret - width + margin;
        if (caret - scroll < margin) scroll = caret - margin;
        // Never more than the text needs, never before its start.
        scroll = Math.Clamp(scroll, 0f, Math.Max(0f, end - width + margin));
        if (scroll == _scroll && rect.AnchoredPosition.X == _labelX.Value - scroll) return;
        _scroll = scroll;
        rect.AnchoredPosition = rect.AnchoredPosition with { X = _labelX.Value - scroll };
    }

    protected override void Awake() => Refresh();

    public override void OnPointerClick(in PointerEvent e)
    {
        if (!IsInteractable()) return;
        UIEventSystem.For(World)?.SetFocus(this);
        _caret = CaretFromPoint(e.WorldPosition);
        _anchor = _caret;
        KeepCaretInView();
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

    /// <summary>Reads this frame's keys and typed characters while focused; answers whether the keyboard was used.</summary>
    internal bool HandleKeys(InputState input)
    {
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        var control = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl)
            || input.GetKey(KeyCode.LeftCommand) || input.GetKey(KeyCode.RightCommand);
        if (input.GetKeyDown(KeyCode.Escape))
        {
            UIEventSystem.For(World)?.SetFocus(null);
            return true;
        }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            Submitted?.Invoke(_text);
            return true;
        }
        var used = false;
        if (control)
        {
            if (input.GetKeyDown(KeyCode.A)) { SelectAll(); used = true; }
            if (input.GetKeyDown(KeyCode.C) && HasSelection) { input.Clipboard.Text = SelectedText; used = true; }
            if (input.GetKeyDown(KeyCode.X) && HasSelection)
            {
                input.Clipboard.Text = SelectedText;
                DeleteSelection();
                used = true;
            }
            if (input.GetKeyDown(KeyCode.V)) { Insert(input.Clipboard.Text); used = true; }
        }
        if (input.GetKeyRepeat(KeyCode.Backspace))
        {
            if (HasSelection) DeleteSelection();
            else if (_caret > 0)
            {
                var from = control ? WordStartBefore(_caret) : StepLeft(_caret);
                Edit(from, _caret - from, "");
            }
            used = true;
        }
        if (input.GetKeyRepeat(KeyCode.Delete))
        {
            if (HasSelection) DeleteSelection();
            else if (_caret < _text.Length)
            {
                var to = control ? WordEndAfter(_caret) : StepRight(_caret);
                Edit(_caret, to - _caret, "");
            }
            used = true;
        }
        if (input.GetKeyRepeat(KeyCode.LeftArrow))
        {
            Move(control ? WordStartBefore(_caret) : HasSelection && !shift ? SelectionStart : StepLeft(_caret), shift);
            used = true;
        }
        if (input.GetKeyRepeat(KeyCode.RightArrow))
        {
            Move(control ? WordEndAfter(_caret) : HasSelection && !shift ? SelectionEnd : StepRight(_caret), shift);
            used = true;
        }
        if (input.GetKeyDown(KeyCode.UpArrow) || input.GetKeyDown(KeyCode.Home)) { Move(0, shift); used = true; }
        if (input.GetKeyDown(KeyCode.DownArrow) || input.GetKeyDown(KeyCode.End)) { Move(_text.Length, shift); used = true; }
        if (!control && input.TypedText.Length > 0)
        {
            Insert(input.TypedText);
            used = true;
        }
        // Letters and digits held down type through the character queue; their keys are the field's meanwhile.
        return used || !control && AnyTypingKey(input);
    }

    private static bool AnyTypingKey(InputState input)
    {
        foreach (var key in TypingKeys)
            if (input.GetKeyDown(key)) return true;
        return false;
    }

    /// <summary>The selected text (empty without a selection).</summary>
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Inserts a character at the caret as typing would.</summary>
    public void Type(char ch) => Insert(ch.ToString());

    /// <summary>Inserts text at the caret in place of the selection, as far as the content type and the limit allow.</summary>
    public void Insert(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            if (ch is '\n' or '\r' or '\t') continue;
            if (ContentType == InputContentType.IntegerNumber && !char.IsAsciiDigit(ch) && !(ch == '-' && SelectionStart == 0 && sb.Length == 0)) continue;
            sb.Append(ch);
        }
        var replaced = SelectionEnd - SelectionStart;
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - (_text.Length - replaced);
            if (room <= 0) return;
            if (sb.Length > room)
            {
                // Never cut a character made of two code units in half.
                var cut = room;
                if (cut > 0 && char.IsHighSurrogate(sb[cut - 1])) cut--;
                sb.Length = cut;
            }
        }
        if (sb.Length == 0 && replaced == 0) return;
        Edit(SelectionStart, replaced, sb.ToString());
    }

    private int StepLeft(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    private int StepRight(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    /// <summary>The start of the word before the index (spaces before it skipped).</summary>
    private int WordStartBefore(int i)
    {
        while (i > 0 && char.IsWhiteSpace(_text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return i;
    }

    /// <summary>The end of the word at or after the index (spaces before it skipped).</summary>
    private int WordEndAfter(int i)
    {
        while (i < _text.Length && char.IsWhiteSpace(_text[i])) i++;
        while (i < _text.Length && !char.IsWhiteSpace(_text[i])) i++;
        return i;
    }

    private void DeleteSelection() => Edit(SelectionStart, SelectionEnd - SelectionStart, "");

    private void Edit(int at, int remove, string insert)
    {
        var next = _text.Remove(at, remove).Insert(at, insert);
        _caret = _anchor = at + insert.Length;
        SetText(next, true);
        _caret = _anchor = Math.Min(at + insert.Length, _text.Length);
        KeepCaretInView();
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        KeepCaretInView();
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

    private static KeyCode[] BuildTypingKeys()
    {
        var list = new List<KeyCode> { KeyCode.Space };
        for (var c = 'a'; c <= 'z'; c++) list.Add((KeyCode)c);
        for (var d = '0'; d <= '9'; d++) list.Add((KeyCode)d);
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
