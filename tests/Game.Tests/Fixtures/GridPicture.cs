using System.Text;
using Bubbles.Grid;
using Engine.Maths;

namespace Bubbles.Tests.Fixtures;

/// <summary>
/// Grids as text pictures, for short, readable tests.
///
/// Grammar:
///   picture  = the lines between the first and the last non-blank line; line i is row firstRow + i (default 0).
///   row      = cell tokens separated by blanks; leading blanks are ignored, so indent odd rows by one to show the
///              half-cell offset. A blank line inside the picture is a row without cells. Text after "//" is a comment.
///   cell     = "."                    no cell at this column
///            | "_"                    an emptied cell (the cell exists, holds nothing)
///            | layer ("+" layer)*     layers bottom to top, e.g. "B+Ice", "R+Poison", "Blue+Cloud"
///   layer    = a short code           B Y R G (plain colours), BG RG YG BR BY RY (two-colour), T1 T2,
///                                     Ice (IceFull), IceH (IceHalf), ChL ChR (chains), Poison (Poisoned)
///            | a GridItemType member name, case-sensitive (Cloud, RedBoxClosed, Snowflake, BlueCreature, ...)
///   Column x of a row is its x-th token; a row may list fewer cells than it has, not more.
///
/// Ids come from GridItemIdFactory in reading order (row by row, left to right, bottom layer first), so after
/// GridItemIdFactory.Init() the first item gets id 0. Emptied cells use no factory id.
///
/// Example (rows 0 to 2, row width 10):
///     B  Y  R+Cloud
///      .  G
///     _  B+Ice
/// </summary>
public sealed class GridPicture
{
    private static readonly Dictionary<string, GridItemType> CodeToType = new(StringComparer.Ordinal)
    {
        ["B"] = GridItemType.Blue, ["Y"] = GridItemType.Yellow, ["R"] = GridItemType.Red, ["G"] = GridItemType.Green,
        ["BG"] = GridItemType.BlueGreen, ["RG"] = GridItemType.RedGreen, ["YG"] = GridItemType.YellowGreen,
        ["BR"] = GridItemType.BlueRed, ["BY"] = GridItemType.BlueYellow, ["RY"] = GridItemType.RedYellow,
        ["T1"] = GridItemType.TempName1, ["T2"] = GridItemType.TempName2,
        ["Ice"] = GridItemType.IceFull, ["IceH"] = GridItemType.IceHalf,
        ["ChL"] = GridItemType.ChainLeft, ["ChR"] = GridItemType.ChainRight, ["Poison"] = GridItemType.Poisoned,
    };

    private static readonly Dictionary<GridItemType, string> TypeToCode = CodeToType.ToDictionary(p => p.Value, p => p.Key);

    private readonly Dictionary<Vector2Int, List<GridItemId>> _ids = new();
    private readonly List<GridLayer> _layers = new();

    private GridPicture(int rowBubbleCount) => Model = new BubblesGameFieldRepository(rowBubbleCount);

    /// <summary>The model the picture describes.</summary>
    public BubblesGameFieldRepository Model { get; }

    /// <summary>Every placed layer in placement order (emptied cells left out): the shape a views repository walks.</summary>
    public IReadOnlyList<GridLayer> Layers => _layers;

    public static GridPicture Parse(string picture, int rowBubbleCount = 10, int firstRow = 0)
    {
        var result = new GridPicture(rowBubbleCount);
        var rows = SplitRows(picture);
        for (var i = 0; i < rows.Count; i++)
        {
            var y = firstRow + i;
            var tokens = rows[i];
            var width = rowBubbleCount - (y & 1);
            if (tokens.Length > width)
                throw new FormatException($"GridPicture: row has more cells than fit row=\"{y}\", cells=\"{tokens.Length}\", width=\"{width}\"");
            for (var x = 0; x < tokens.Length; x++) result.Place(new Vector2Int(x, y), tokens[x]);
        }
        return result;
    }

    /// <summary>Id of a layer at the cell: the top one by default, else by index from the bottom.</summary>
    public GridItemId IdAt(int x, int y, int layer = -1)
    {
        if (!_ids.TryGetValue(new Vector2Int(x, y), out var ids) || ids.Count == 0)
            throw new ArgumentException($"GridPicture: no item in the picture at x=\"{x}\", y=\"{y}\"");
        return layer < 0 ? ids[^1] : ids[layer];
    }

    public GridItem ItemAt(int x, int y, int layer = -1) => Model.Get(IdAt(x, y, layer));

    /// <summary>The picture as level-file cells, one record per cell with items.</summary>
    public List<BubbleVo> ToBubbleVos()
    {
        var result = new List<BubbleVo>();
        foreach (var cell in Model.GridItemsPerCoordinateStorage)
        {
            if (cell.Value.Count == 0) continue;
            result.Add(new BubbleVo(BubbleGridUtils.IdFromGridCoordinates(cell.Key), cell.Value.Select(i => i.GridItemType).ToList()));
        }
        return result;
    }

    public static GridItemType ParseLayer(string code)
    {
        if (CodeToType.TryGetValue(code, out var type)) return type;
        if (Enum.TryParse(code, ignoreCase: false, out type) && type.IsDefined() && !char.IsDigit(code[0]) && code[0] != '-') return type;
        throw new FormatException($"GridPicture: unknown layer code=\"{code}\"");
    }

    public static string LayerCode(GridItemType type) => TypeToCode.TryGetValue(type, out var code) ? code : type.ToText();

    /// <summary>
    /// The grid as a picture of what the model shows (its filters apply): rows 0 to the last row holding a cell,
    /// columns within the row width; trailing "." and trailing empty rows dropped, odd rows indented by one.
    /// </summary>
    public static string Render(IBubblesGameFieldRepository repo, int rowBubbleCount = 10)
    {
        var lastRow = -1;
        foreach (var cell in repo.GridItemsPerCoordinateStorage) lastRow = Math.Max(lastRow, cell.Key.Y);
        var rows = new List<string[]>();
        for (var y = 0; y <= lastRow; y++)
        {
            var width = rowBubbleCount - (y & 1);
            var tokens = new string[width];
            for (var x = 0; x < width; x++)
            {
                var c = new Vector2Int(x, y);
                if (!repo.GridItemsPerCoordinateStorage.ContainsKey(c))
                {
                    tokens[x] = ".";
                    continue;
                }
                var layers = repo.GetGridItems(c).Select(i => LayerCode(i.GridItemType)).ToList();
                tokens[x] = layers.Count == 0 ? "_" : string.Join("+", layers);
            }
            rows.Add(tokens);
        }
        return Join(rows);
    }

    /// <summary>A picture in the canonical spacing that <see cref="Render"/> produces.</summary>
    public static string Normalize(string picture) => Join(SplitRows(picture));

    private void Place(Vector2Int coordinate, string token)
    {
        if (token == ".") return;
        if (token == "_")
        {
            var scratch = new GridItemId(ulong.MaxValue);
            Model.Add(coordinate, scratch, GridItemType.Blue);
            Model.Remove(scratch);
            return;
        }
        var ids = new List<GridItemId>();
        foreach (var code in token.Split('+'))
        {
            var type = ParseLayer(code);
            var id = GridItemIdFactory.Instance.Generate();
            Model.Add(coordinate, id, type);
            _layers.Add(new GridLayer(coordinate, id, type));
            ids.Add(id);
        }
        _ids[coordinate] = ids;
    }

    private static List<string[]> SplitRows(string picture)
    {
        var lines = picture.Replace("\r", "").Split('\n')
            .Select(line => line.Contains("//") ? line[..line.IndexOf("//", StringComparison.Ordinal)] : line)
            .ToList();
        var first = lines.FindIndex(l => l.Trim().Length > 0);
        var last = lines.FindLastIndex(l => l.Trim().Length > 0);
        var rows = new List<string[]>();
        if (first < 0) return rows;
        for (var i = first; i <= last; i++)
            rows.Add(lines[i].Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries));
        return rows;
    }

    private static string Join(List<string[]> rows)
    {
        var trimmed = rows.Select(tokens =>
        {
            var n = tokens.Length;
            while (n > 0 && tokens[n - 1] == ".") n--;
            return tokens.Take(n).ToArray();
        }).ToList();
        while (trimmed.Count > 0 && trimmed[^1].Length == 0) trimmed.RemoveAt(trimmed.Count - 1);
        var builder = new StringBuilder();
        for (var y = 0; y < trimmed.Count; y++)
        {
            if (y > 0) builder.Append('\n');
            if ((y & 1) == 1 && trimmed[y].Length > 0) builder.Append(' ');
            builder.Append(string.Join(' ', trimmed[y]));
        }
        return builder.ToString();
    }
}
