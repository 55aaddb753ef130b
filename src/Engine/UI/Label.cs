/*
 * Turns a string into positioned runs of same-styled words, then draws them and answers questions
 * about where they are. Tokenize splits the text into styled words and line breaks, Lay wraps
 * those into lines and groups them into runs, and EnsureLayout repeats this only when its recorded
 * inputs differ. Drawing, hit tests and preferred height go through EnsureLayout before they read
 * the shared runs, line count and line height, while preferred width tokenizes afresh because it
 * ignores wrapping. Run offsets are unscaled, with y down from the top of the text block; BlockTop
 * and the world scale are applied when they are read.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Engine.UI;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// Text in a rectangle, wrapped at word boundaries, aligned horizontally and vertically. With rich text on it reads
/// the tags &lt;color=#RRGGBB&gt;, &lt;b&gt;, &lt;size=N&gt; and &lt;link="id"&gt;; the link under a point can be asked for
/// (<see cref="LinkAt"/>). The layout is measured with the platform's text measurer and kept until the text, the size
/// or the width changes.
/// </summary>
public sealed class Label : Graphic
{
    /// <summary>
    /// A stretch of neighbouring words on one line that share a style, so it can be measured and
    /// drawn with one call. It is a value type: changing a copy taken from a list does not change
    /// the list.
    /// </summary>
    private struct Run
    {
        public string Text;
        /// <summary>
        /// The run's top-left corner: x from the rectangle's left edge, y down from the top of the
        /// text block. Vertical alignment is not included, so each reader adds BlockTop.
        /// </summary>
        public Vector2 Offset;
        /// <summary>
        /// Includes one trailing space when another run follows on the same line, so a link's hit
        /// box and underline cover that space too.
        /// </summary>
        public float Width;
        public float Size;
        /// <summary>
        /// Null means the label's own colour.
        /// </summary>
        public Color? Color;
        public bool Bold;
        public string? Link;
        /// <summary>
        /// Index into InlineSprites, or -1 for a run of text.
        /// </summary>
        public int Sprite;
        /// <summary>Per word of the run: where it starts in the run's text, where in the source text, and its length.</summary>
        public List<(int At, int Source, int Length)> Pieces;
    }

    private readonly List<Run> _runs = new();
    /// <summary>
    /// The inputs of the last layout. They start at values no first call can match, as the text is
    /// null here, so the first EnsureLayout lays out.
    /// </summary>
    private string? _laidText;
    private float _laidSize;
    private float _laidWidth = -1f;
    private bool _laidWrap;
    private ITextMeasurer? _laidMeasurer;
    private int _lineCount;
    private float _lineHeight;

    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";
    /// <summary>Canvas units.</summary>
    public float FontSize { get; set; } = 32f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;
    public bool WordWrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    public Color LinkColor { get; set; } = Color.FromHex("#4FA3FF");
    /// <summary>The pictures of the &lt;sprite index=N&gt; tags, drawn inline at the text's size.</summary>
    public List<Sprite?> InlineSprites { get; } = new();
    /// <summary>Drawn twice, a hair apart, for a heavier face.</summary>
    public bool Bold { get; set; }
    /// <summary>A soft copy drawn under the text, offset down by this many canvas units (0 for none).</summary>
    public float ShadowDistance { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.35f);
    /// <summary>
    /// Null until one is set on this label; until then the Measurer property reads DefaultMeasurer
    /// on each access, so a later change of the default is picked up.
    /// </summary>
    private ITextMeasurer? _measurer;

    /// <summary>The platform's measurer, set by the app at start, for labels that are measured before they are drawn.</summary>
    public static ITextMeasurer DefaultMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>The measurer used when the text is not being drawn (hit tests, preferred sizes).</summary>
    public ITextMeasurer Measurer { get => _measurer ?? DefaultMeasurer; set => _measurer = value; }

    /// <summary>The height the text needs at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        // LayoutSizes.Of reads this for fitters and layout groups, so the answer depends on the
        // width the rectangle has at that moment. Without a rectangle the width counts as 0, and
        // with wrapping on each word takes its own line.
        get
        {
            EnsureLayout(Measurer);
            return _lineCount * _lineHeight;
        }
    }

    /// <summary>The width of the widest line when nothing is wrapped.</summary>
    public float PreferredWidth
    {
        get
        {
            var measurer = Measurer;
            var words = new List<(string Text, Style Style, bool LineBreak)>();
            Tokenize(Text, RichText, FontSize, words);
            // The same floor as in Lay, a quarter of the font size, so both methods agree on how
            // wide a line is.
            var space = Math.Max(measurer.Measure(" ", FontSize).X, FontSize * 0.25f);
            float widest = 0f, line = 0f;
            var first = true;
            foreach (var (text, style, lineBreak) in words)
            {
                if (lineBreak)
                {
                    line = 0f;
                    first = true;
                    continue;
                }
                // The first word of a line has no space before it: words of 40, 30 and 20 with a
                // space of 8 make 106.
                line += (first ? 0f : space) + (style.Sprite >= 0 ? style.Size * 1.1f : measurer.Measure(text, style.Size).X);
                first = false;
                widest = Math.Max(widest, line);
            }
            return widest;
        }
    }

    public int LineCount
    {
        get
        {
            EnsureLayout(Measurer);
            return _lineCount;
        }
    }

    /// <summary>The id of the link drawn at a world point, or null.</summary>
    public string? LinkAt(Vector2 world)
    {
        var rect = Rect;
        if (rect == null) return null;
        EnsureLayout(Measurer);
        var p = ToTopLeftLocal(rect, world);
        var top = BlockTop(rect.Size.Y);
        // A link that wraps or changes style is held as several runs, and each is tested with the
        // line's full height. Edges count as inside, and the first matching run wins.
        foreach (var run in _runs)
        {
            if (run.Link == null) continue;
            var x0 = run.Offset.X;
            var y0 = top + run.Offset.Y;
            if (p.X >= x0 && p.X <= x0 + run.Width && p.Y >= y0 && p.Y <= y0 + _lineHeight) return run.Link;
        }
        return null;
    }

    /// <summary>
    /// The box of the character at an index of <see cref="Text"/> (tags counted, a sprite tag by its '&lt;'), in the
    /// canvas's world space: left-bottom and right-top, the line's full height. False for an index that draws
    /// nothing (a space, a tag's inside, beyond the end).
    /// </summary>
    public bool TryGetCharacterBounds(int index, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        var rect = Rect;
        if (rect == null) return false;
        var measurer = Measurer;
        EnsureLayout(measurer);
        var top = BlockTop(rect.Size.Y);
        foreach (var run in _runs)
        {
            if (run.Pieces == null) continue;
            for (var p = 0; p < run.Pieces.Count; p++)
            {
                var (at, source, length) = run.Pieces[p];
                // A piece covers the source indexes from its start up to, but not including, start
                // plus length. Spaces and tags belong to no piece, so they fall through to false.
                if (index < source || index >= source + length) continue;
                float x0, x1;
                if (run.Sprite >= 0)
                {
                    // Steps by 1.4 sizes, the 1.1 width plus the 0.3 gap that DrawInlineSprite
                    // uses, so the box matches the drawn picture.
                    x0 = run.Offset.X + p * run.Size * 1.4f;
                    x1 = x0 + run.Size * 1.1f;
                }
                else
                {
                    // Turns a source index into one in the run's text. In "<b>hi you</b>" the word
                    // "you" starts at source 6 and run position 3, so index 7 gives k = 3 + 7 - 6
                    // = 4, the "o". Its edges are the widths of "hi y" and "hi yo".
                    var k = at + index - source;
                    x0 = run.Offset.X + (k > 0 ? measurer.Measure(run.Text[..k], run.Size).X : 0f);
                    x1 = run.Offset.X + measurer.Measure(run.Text[..(k + 1)], run.Size).X;
                }
                var y0 = top + run.Offset.Y;
                var (rmin, rsize) = rect.WorldRect;
                var scale = rect.WorldScale;
                // Layout y runs down and world y runs up, so the line's bottom, y0 plus the line
                // height, gives the smaller world y.
                min = new Vector2(rmin.X + x0 * scale.X, rmin.Y + rsize.Y - (y0 + _lineHeight) * scale.Y);
                max = new Vector2(rmin.X + x1 * scale.X, rmin.Y + rsize.Y - y0 * scale.Y);
                return true;
            }
        }
        return false;
    }

    /// <summary>The world centre of the character at an index of <see cref="Text"/>, when it draws.</summary>
    public bool TryGetCharacterCenter(int index, out Vector2 world)
    {
        var ok = TryGetCharacterBounds(index, out var min, out var max);
        world = (min + max) * 0.5f;
        return ok;
    }

    /// <summary>The world centre of the first run of a link, when the text has that link.</summary>
    public bool TryGetLinkCenter(string linkId, out Vector2 world)
    {
        world = default;
        var rect = Rect;
        if (rect == null) return false;
        EnsureLayout(Measurer);
        var top = BlockTop(rect.Size.Y);
        foreach (var run in _runs)
        {
            // Only the first matching run counts, so a link wrapped over two lines answers with
            // the centre of its part on the first.
            if (run.Link != linkId) continue;
            var local = new Vector2(run.Offset.X + run.Width * 0.5f, top + run.Offset.Y + _lineHeight * 0.5f);
            var (min, size) = rect.WorldRect;
            var scale = rect.WorldScale;
            world = new Vector2(min.X + local.X * scale.X, min.Y + size.Y - local.Y * scale.Y);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Moves the origin from the pivot to the top-left corner and turns y downward. In a 200 by 100
    /// rectangle with a centred pivot, local (0, 10) becomes (100, 40).
    /// </summary>
    private static Vector2 ToTopLeftLocal(RectTransform rect, Vector2 world)
    {
        var local = rect.WorldToLocal(world);
        var size = rect.Size;
        return new Vector2(local.X + size.X * rect.Pivot.X, size.Y * (1f - rect.Pivot.Y) - local.Y);
    }

    /// <summary>
    /// Distance from the rectangle's top to the first line. Two lines of 36.8 in a height of 100
    /// start at 0, 13.2 or 26.4 for top, middle and bottom. A block taller than the rectangle gives
    /// a negative value for middle and bottom, so the text also sticks out above.
    /// </summary>
    private float BlockTop(float height)
    {
        var block = _lineCount * _lineHeight;
        return VerticalAlignment switch
        {
            VerticalAlign.Top => 0f,
            VerticalAlign.Bottom => height - block,
            _ => (height - block) * 0.5f,
        };
    }

    protected override void OnDraw(ref UIDrawContext context)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var rect = Rect;
        if (rect == null) return;
        // Lays out with the drawing context's measurer, which may differ from the Measurer
        // property; EnsureLayout then lays out again, because the widths depend on it.
        EnsureLayout(context.Measurer);
        var (topLeft, size) = context.ToCanvasRect(rect);
        var scale = rect.WorldScale.Y * context.PixelScale;
        // Written as a negation so that NaN is turned away along with zero and negative scales.
        if (!(scale > 0f)) return;
        var top = BlockTop(rect.Size.Y);
        var output = context.Output;
        var baseColor = context.Tint(Color * Tint);
        // A fully transparent label stops here, so its shadow is not drawn either.
        if (baseColor.A <= 0f) return;
        var shadow = ShadowDistance > 0f ? context.Tint(ShadowColor) : Color.Clear;
        foreach (var run in _runs)
        {
            var at = topLeft + new Vector2(run.Offset.X, top + run.Offset.Y) * scale;
            var px = run.Size * scale;
            if (run.Sprite >= 0)
            {
                DrawInlineSprite(output, run, at, px, baseColor);
                continue;
            }
            // A link's colour wins over a colour tag. Links take the label's alpha and tagged
            // colours multiply theirs by it, so fading the label fades all its text.
            var color = run.Link != null ? LinkColor with { A = baseColor.A } : run.Color is { } rc ? rc with { A = rc.A * baseColor.A } : baseColor;
            if (shadow.A > 0f) output.Text(run.Text, at + new Vector2(0f, ShadowDistance * scale), px, shadow);
            output.Text(run.Text, at, px, color);
            // The second copy moves right by 3% of the pixel size, at least 0.6: at 32 pixels that
            // is 0.96.
            if (run.Bold || Bold) output.Text(run.Text, at + new Vector2(Math.Max(0.6f, px * 0.03f), 0f), px, color);
            if (run.Link != null)
                output.Rect(at + new Vector2(0f, px * 1.05f), new Vector2(run.Width * scale, Math.Max(1f, px * 0.06f)), color);
        }
    }

    private void DrawInlineSprite(DrawList output, in Run run, Vector2 at, float px, Color tint)
    {
        // An index past the list or an empty slot draws nothing, but the layout has already kept
        // the room for it.
        if (run.Sprite >= InlineSprites.Count || InlineSprites[run.Sprite] is not { } sprite) return;
        var size = px * 1.1f;
        // Neighbouring sprite tags with the same style share one run, whose text holds one
        // placeholder per tag joined by spaces, so the number of parts is the number of pictures.
        var count = Math.Max(1, run.Text.Split(' ').Length);
        for (var k = 0; k < count; k++)
        {
            var centre = at + new Vector2(size * 0.5f + k * (size + px * 0.3f), px * 0.6f);
            // Pictures keep their own colours and take only the alpha of the text.
            output.Sprite(sprite, centre, new Vector2(size, size), 0f, Color.White with { A = tint.A });
        }
    }

    // ---- layout ------------------------------------------------------------------------------------

    private readonly record struct Style(float Size, Color? Color, bool Bold, string? Link, int Sprite = -1);

    private void EnsureLayout(ITextMeasurer measurer)
    {
        var rect = Rect;
        var width = rect?.Size.X ?? 0f;
        // Text is compared by reference, which avoids reading it on each call; an equal but newly
        // built string just causes another layout. Width changes under 0.01 are ignored.
        if (ReferenceEquals(_laidText, Text) && _laidSize == FontSize && MathF.Abs(_laidWidth - width) < 0.01f && _laidWrap == WordWrap
            && ReferenceEquals(_laidMeasurer, measurer)) return;
        _laidText = Text;
        _laidSize = FontSize;
        _laidWidth = width;
        _laidWrap = WordWrap;
        _laidMeasurer = measurer;
        Lay(measurer, width);
    }

    /// <summary>
    /// Rebuilds all runs from the text in three steps: words, then lines, then runs with offsets.
    /// Call it through EnsureLayout, which records the inputs it was given.
    /// </summary>
    private void Lay(ITextMeasurer measurer, float width)
    {
        _runs.Clear();
        _lineHeight = FontSize * 1.15f;
        var words = new List<(string Text, Style Style, bool LineBreak)>();
        // Runs parallel to the words list: Tokenize adds one entry to each for every word, sprite
        // and line break, so both share the index wi.
        var sources = new List<int>();
        Tokenize(Text, RichText, FontSize, words, sources);

        // Starts with one empty line, so empty text still counts as one line high, and "a"
        // followed by a line break counts as two.
        var lines = new List<List<(string Text, Style Style, int Source)>> { new() };
        var lineWidth = 0f;
        var space = Math.Max(measurer.Measure(" ", FontSize).X, FontSize * 0.25f);
        for (var wi = 0; wi < words.Count; wi++)
        {
            var (text, style, lineBreak) = words[wi];
            if (lineBreak)
            {
                lines.Add(new());
                lineWidth = 0f;
                continue;
            }
            var w = style.Sprite >= 0 ? style.Size * 1.1f : measurer.Measure(text, style.Size).X;
            var line = lines[^1];
            // A line's first word is never wrapped, so a word wider than the label overflows
            // instead of leaving an empty line. The half unit absorbs rounding: at width 100, a
            // line of 60 plus a space of 8 takes a word of 32 but not one of 33.
            if (WordWrap && line.Count > 0 && lineWidth + space + w > width + 0.5f)
            {
                line = new();
                lines.Add(line);
                lineWidth = 0f;
            }
            lineWidth += (line.Count > 0 ? space : 0f) + w;
            line.Add((text, style, sources[wi]));
        }

        _lineCount = lines.Count;
        var sb = new StringBuilder();
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var runs = new List<Run>();
            var i = 0;
            while (i < line.Count)
            {
                var style = line[i].Style;
                sb.Clear();
                var pieces = new List<(int, int, int)>();
                var j = i;
                while (j < line.Count && line[j].Style == style)
                {
                    if (j > i) sb.Append(' ');
                    // Recorded after the joining space is added, so the position points at the
                    // word's first letter. A sprite has length 1, which makes only its '<'
                    // findable.
                    pieces.Add((sb.Length, line[j].Source, style.Sprite >= 0 ? 1 : line[j].Text.Length));
                    sb.Append(line[j].Text);
                    j++;
                }
                // The space after a run belongs to it, so the next run starts where the text would.
                var hasNext = j < line.Count;
                var text = sb.ToString();
                // Text is measured as a whole, spaces included, while sprites are added up: two of
                // size 32 with a space of 8 take 70.4 + 8 = 78.4.
                var w = (style.Sprite >= 0 ? style.Size * 1.1f * (j - i) + space * (j - i - 1) : measurer.Measure(text, style.Size).X) + (hasNext ? space : 0f);
                runs.Add(new Run { Text = text, Width = w, Size = style.Size, Color = style.Color, Bold = style.Bold, Link = style.Link, Sprite = style.Sprite, Pieces = pieces });
                i = j;
            }
            var total = 0f;
            foreach (var r in runs) total += r.Width;
            // A line wider than the label gets a negative start when centred or right-aligned, so
            // it overflows on both sides or on the left.
            var x = Alignment switch { TextAlign.Center => (width - total) * 0.5f, TextAlign.Right => width - total, _ => 0f };
            for (var r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                // Runs smaller than the font size move down and larger ones up: with a font size
                // of 32, a run of 20 drops by 9.6. The line height stays the same whatever the run
                // sizes.
                run.Offset = new Vector2(x, li * _lineHeight + (FontSize - run.Size) * 0.8f);
                if (r < runs.Count - 1) run.Width -= 0f;
                x += run.Width;
                // Added only once the offset is set, because run is a copy and later changes to it
                // would be lost.
                _runs.Add(run);
            }
        }
    }

    /// <summary>Splits text into words, each with its style, and line breaks; tags are read when rich text is on.</summary>
    private static void Tokenize(string text, bool rich, float baseSize, List<(string, Style, bool)> words, List<int>? sources = null)
    {
        // Source index of the current word's first character, set when that word begins.
        var start = 0;
        var colors = new Stack<Color?>();
        var sizes = new Stack<float>();
        // A depth, not a flag, so nested bold tags end only with the outermost closing one.
        var bold = 0;
        string? link = null;
        var current = new StringBuilder();
        // Reads the open tags at the moment of the call, so a word must be flushed before a tag
        // changes them.
        Style Now() => new(sizes.Count > 0 ? sizes.Peek() : baseSize, colors.Count > 0 ? colors.Peek() : null, bold > 0, link);
        void Flush()
        {
            if (current.Length == 0) return;
            words.Add((current.ToString(), Now(), false));
            sources?.Add(start);
            current.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (rich && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // An unknown tag, or a '<' with no '>' after it, fails here and is kept as
                // ordinary text.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var name, out var value, out var end))
                {
                    Flush();
                    switch (name)
                    {
                        // A colour that can't be read pushes null and shows the label's colour;
                        // pushing it anyway keeps the closing tag from popping an outer colour.
                        case "color" when !end: colors.Push(ParseColor(value)); break;
                        case "color": if (colors.Count > 0) colors.Pop(); break;
                        // A size that is unreadable, zero or negative pushes the label's own size,
                        // for the same balance with its closing tag.
                        case "size" when !end: sizes.Push(float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : baseSize); break;
                        case "size": if (sizes.Count > 0) sizes.Pop(); break;
                        case "b" when !end: bold++; break;
                        case "b": bold = Math.Max(0, bold - 1); break;
                        // Links do not nest: a second opening tag replaces the id, and one closing
                        // tag ends it.
                        case "link" when !end: link = value.Trim('"', '\''); break;
                        case "link": link = null; break;
                        case "sprite":
                            // The square only stands in for the picture in the run's text; its
                            // width comes from the style's size, and the sprite index keeps it out
                            // of text runs.
                            words.Add(("\u25A0", Now() with { Sprite = SpriteIndex(value) }, false));
                            sources?.Add(i);
                            break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            if (ch == '\n')
            {
                Flush();
                words.Add(("", Now(), true));
                sources?.Add(i);
            }
            else if (ch == ' ' || ch == '\t') Flush();
            else if (ch != '\r')
            {
                if (current.Length == 0) start = i;
                current.Append(ch);
            }
            i++;
        }
        // The last word has no space or break after it to flush it.
        Flush();
    }

    /// <summary>The number in "index=[0]", "index=0" or "0"; 0 when there is none.</summary>
    private static int SpriteIndex(string value)
    {
        // Keeps every digit and drops the rest, so "[12]" gives 12; a number too large for an int
        // falls back to 0.
        var digits = new string(value.Where(char.IsAsciiDigit).ToArray());
        return int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
    }

    /// <summary>
    /// Splits a tag's inside into a lower-case name, the value after the first '=' and whether it
    /// closes. "sprite index=[0]" gives "sprite" and "[0]", "/b" gives "b" with end set. False
    /// means the name is not one Tokenize handles.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> body, out string name, out string value, out bool end)
    {
        end = body.Length > 0 && body[0] == '/';
        if (end) body = body[1..];
        // The name runs to the first space or '=': <color=#fff>, <sprite index=[0]>.
        var stop = body.IndexOfAny(' ', '=');
        var n = (stop >= 0 ? body[..stop] : body).Trim().ToString().ToLowerInvariant();
        var eq = body.IndexOf('=');
        value = eq >= 0 ? body[(eq + 1)..].Trim().ToString() : "";
        name = n;
        return n is "color" or "size" or "b" or "link" or "sprite";
    }

    /// <summary>
    /// Reads a '#' value as hex and anything else as a colour name, with quotes around it allowed.
    /// Null, for a malformed or unknown colour, leaves the text in the label's colour.
    /// </summary>
    private static Color? ParseColor(string value)
    {
        var v = value.Trim('"', '\'');
        try { return v.StartsWith('#') ? Color.FromHex(v) : NamedColor(v); }
        catch (FormatException) { return null; }
    }

    private static Color? NamedColor(string name) => name.ToLowerInvariant() switch
    {
        "white" => Color.White,
        "black" => Color.Black,
        "red" => Color.FromHex("#FF5A5A"),
        "green" => Color.FromHex("#5BD36B"),
        "yellow" => Color.FromHex("#FFD84A"),
        "blue" => Color.FromHex("#4FA3FF"),
        _ => null,
    };
}
