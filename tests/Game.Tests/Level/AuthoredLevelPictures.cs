/*
 * Turns text pictures of levels into level objects and into the table that orders them. Parse
 * splits the text into a header and picture rows per level and passes them to Build, which reads
 * the header fields, places the cells on the staggered grid and returns an Entry. ToLevel makes
 * one level from an Entry, and LevelsOrder makes the table from the whole list, where the list
 * position becomes the order number. Cells off the grid, unknown codes and buckets that cannot
 * deal stop the run with a FormatException.
 */
using System.Globalization;
using System.Text;
using Bubbles.Grid;
using Bubbles.Level;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Level;

/// <summary>
/// Reads the authored level pictures (Level/AuthoredLevels.txt, whose header explains the format) and makes the
/// level files and the levels order table from them, so the shipped levels stay readable and reviewable.
/// </summary>
public static class AuthoredLevelPictures
{
    public const string PicturesPath = "tests/Game.Tests/Level/AuthoredLevels.txt";
    public const string LevelsFolder = "content/levels";
    public const string LevelsOrderFileName = "Levels order - Levels.csv";
    /// <summary>
    /// LevelsOrder writes its values in this column order, and the tests pick columns by position:
    /// 0 is the name, 1 the order, 4 the tutorial. A change here has to be made in both.
    /// </summary>
    public const string LevelsOrderHeader = "name,order,released,ab_group,tutorial,coins_reward,required_app_version";
    public const string RequiredAppVersion = "0.1";

    /// <summary>
    /// Cells of one layer. A key must not appear in Stacks too, because Build asks Stacks first,
    /// and space, '.' and a leading '#' already have meanings of their own.
    /// </summary>
    private static readonly Dictionary<char, GridItemType> Codes = new()
    {
        ['B'] = Blue, ['Y'] = Yellow, ['R'] = Red, ['G'] = Green, ['P'] = TempName1, ['C'] = TempName2,
        ['b'] = BlueCreature, ['y'] = YellowCreature, ['r'] = RedCreature, ['g'] = GreenCreature,
        ['1'] = BlueFruit, ['2'] = YellowFruit, ['3'] = RedFruit, ['4'] = GreenFruit,
        ['<'] = RocketLeft, ['>'] = RocketRight, ['\\'] = RocketTopLeft, ['/'] = RocketTopRight, ['K'] = Cannon, ['E'] = Egg,
        ['U'] = BlueButterfly, ['V'] = YellowButterfly, ['W'] = RedButterfly, ['X'] = GreenButterfly, ['T'] = ThreeButterfly,
        ['S'] = Snowflake, ['Z'] = Paint, ['H'] = Hat,
        ['v'] = EnergyBubbleBlue, ['w'] = EnergyBubbleYellow, ['x'] = EnergyBubbleRed, ['z'] = EnergyBubbleGreen,
        ['s'] = SinkPotion, ['c'] = FrostPotion,
    };

    /// <summary>Cells of several layers, bottom first: under a cloud, in a box (maybe lidded), under ice.</summary>
    private static readonly Dictionary<char, GridItemType[]> Stacks = new()
    {
        ['5'] = [Blue, Cloud], ['6'] = [Yellow, Cloud], ['7'] = [Red, Cloud], ['8'] = [Green, Cloud],
        ['o'] = [Blue, BlueBoxOpened], ['a'] = [Yellow, YellowBoxOpened], ['q'] = [Red, RedBoxOpened], ['n'] = [Green, GreenBoxOpened],
        ['O'] = [Blue, BlueBoxOpened, BlueBoxClosed], ['A'] = [Yellow, YellowBoxOpened, YellowBoxClosed],
        ['Q'] = [Red, RedBoxOpened, RedBoxClosed], ['N'] = [Green, GreenBoxOpened, GreenBoxClosed],
        ['l'] = [Blue, IceHalf], ['i'] = [Yellow, IceHalf], ['j'] = [Red, IceHalf], ['m'] = [Green, IceHalf],
        ['L'] = [Blue, IceHalf, IceFull], ['I'] = [Yellow, IceHalf, IceFull], ['J'] = [Red, IceHalf, IceFull], ['M'] = [Green, IceHalf, IceFull],
        ['k'] = [BlueCreature, BlueBoxOpened, BlueBoxClosed], ['D'] = [RedCreature, RedBoxOpened, RedBoxClosed],
        ['F'] = [GreenCreature, GreenBoxOpened],
        ['f'] = [RedFruit, IceHalf], ['u'] = [GreenFruit, IceHalf, IceFull],
        ['p'] = [Green, Poisoned],
    };

    /// <summary>
    /// One level as read from its picture. FileName is its name in the order table while Id goes
    /// into the level itself; Coins and Tutorial reach only the table.
    /// </summary>
    public sealed record Entry(string FileName, string Id, int Shots, LevelGoalType Goal, int Coins, string Title, List<BubbleVo> Bubbles)
    {
        /// <summary>The level's characters by name, none when the header names none.</summary>
        public List<string>? Characters { get; init; }

        public bool Sink { get; init; }

        /// <summary>The level's tutorial step as the order table names it, empty for none.</summary>
        public string Tutorial { get; init; } = "";

        public ZezCharacterProgressionConfig? Zez { get; init; }

        /// <summary>The queue's planned colours, dealt before the usual draw; empty for none.</summary>
        public List<BucketVo> Buckets { get; init; } = new();
    }

    /// <summary>
    /// Gathers rows under the current header and builds the level when the next header, a blank
    /// line or the end of the text arrives. rowBubbleCount is the number of cells in an even row;
    /// odd rows hold one fewer.
    /// </summary>
    public static List<Entry> Parse(string text, int rowBubbleCount)
    {
        var entries = new List<Entry>();
        string? header = null;
        var rows = new List<string>();
        // The appended empty line closes the last level when the text does not end in a blank one.
        foreach (var raw in text.Replace("\r", "").Split('\n').Append(""))
        {
            // Only the end is trimmed, since leading spaces carry the column. A row of nothing but
            // spaces becomes empty and ends the level, so an empty row inside a picture needs at
            // least one '.'.
            var line = raw.TrimEnd();
            // A comment between picture rows does not count as a row, so the parity of the rows
            // after it is unchanged.
            if (line.StartsWith('#')) continue;
            if (line.StartsWith("level ", StringComparison.Ordinal) || line.Length == 0)
            {
                if (header != null) entries.Add(Build(header, rows, rowBubbleCount));
                header = line.Length == 0 ? null : line;
                rows.Clear();
                continue;
            }
            if (header == null) throw new FormatException($"AuthoredLevelPictures: picture row outside a level line=\"{line}\"");
            rows.Add(line);
        }
        return entries;
    }

    public static BubbleLevelVo ToLevel(Entry entry)
    {
        // Build accepts any LevelGoalType name, so a goal without a case here is refused only at
        // this point. The collect goal takes its types from the picture, which keeps goal and grid
        // in step.
        ILevelGoalVO goal = entry.Goal switch
        {
            LevelGoalType.CleaAllBubbles => new ClearAllBubblesLevelGoalVO(),
            LevelGoalType.CollectBubbles => new CollectBubblesLevelGoalVO(CollectibleTypes(entry.Bubbles)),
            LevelGoalType.LeadUp => new LeadUpLevelGoalVO(),
            _ => throw new FormatException($"AuthoredLevelPictures: goal not authored here goal=\"{entry.Goal}\""),
        };
        var fail = new List<ILevelFailConditionPayload>();
        if (entry.Sink) fail.Add(new LevelSinkFailConditionPayload());
        fail.Add(new OutOfShotsLevelFailConditionPayload());
        return new BubbleLevelVo(entry.Shots, entry.Bubbles, entry.Buckets, new List<ILevelGoalVO> { goal },
            fail, entry.Id, "v1", "1", entry.Characters, entry.Zez);
    }

    public static string LevelsOrder(IReadOnlyList<Entry> entries)
    {
        var builder = new StringBuilder(LevelsOrderHeader).Append('\n');
        // Lines end in a bare line feed on every platform, because the text is compared with the
        // file character for character. Values are not quoted, so a comma in one would shift the
        // columns.
        for (var i = 0; i < entries.Count; i++)
            builder.Append(CultureInfo.InvariantCulture,
                $"{entries[i].FileName},{i + 1},true,all,{entries[i].Tutorial},{entries[i].Coins},{RequiredAppVersion}\n");
        return builder.ToString();
    }

    /// <summary>The repository's root, found upwards from the test binaries.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Bubbles.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("AuthoredLevelPictures: no Bubbles.sln above the test binaries");
    }

    private static Entry Build(string header, List<string> rows, int rowBubbleCount)
    {
        var comment = header.IndexOf('#');
        var title = comment < 0 ? "" : header[(comment + 1)..].Trim();
        var words = (comment < 0 ? header : header[..comment]).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The first two words are "level" and the file name; the rest are key=value, split at the
        // first '=' only. A value cannot hold a space, and a word without '=' or a repeated key
        // throws.
        var fields = words.Skip(2).Select(w => w.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var bubbles = new List<BubbleVo>();
        for (var y = 0; y < rows.Count; y++)
        {
            var row = rows[y];
            // Odd rows are shifted by one character, half a cell. In row 1, column 5 gives x = (5
            // - 1) / 2 = 2, while column 4 leaves a remainder of 1 and is refused below.
            var parity = y & 1;
            for (var column = 0; column < row.Length; column++)
            {
                var c = row[column];
                if (c == ' ') continue;
                var x = (column - parity) / 2;
                // With a rowBubbleCount of 11, x runs to 10 in even rows and to 9 in odd ones. The
                // check comes before the '.' test, so a misplaced dot is refused just like a
                // misplaced bubble.
                if ((column - parity) % 2 != 0 || column < parity || x >= rowBubbleCount - parity)
                    throw new FormatException($"AuthoredLevelPictures: cell off the grid level=\"{words[1]}\", row=\"{y}\", column=\"{column}\"");
                if (c == '.') continue;
                if (Stacks.TryGetValue(c, out var stack))
                {
                    // ToList gives each cell a list of its own instead of the array shared through
                    // Stacks.
                    bubbles.Add(new BubbleVo(BubbleGridUtils.IdFromGridCoordinates(x, y), stack.ToList()));
                    continue;
                }
                if (!Codes.TryGetValue(c, out var type))
                    throw new FormatException($"AuthoredLevelPictures: unknown cell code level=\"{words[1]}\", code=\"{c}\"");
                bubbles.Add(new BubbleVo(BubbleGridUtils.IdFromGridCoordinates(x, y), type));
            }
        }
        // Sorted by cell text, as the level editor saves them.
        bubbles.Sort((a, b) => string.CompareOrdinal(a.Coordinate, b.Coordinate));
        // id, shots, goal and coins are required, and a missing one throws KeyNotFoundException.
        // The others fall back: no chars gives null, and fail counts only when it is exactly
        // SinkLevel. A zez value such as 3:Blue:2,6:Red:4 becomes two checkpoints, each read as
        // number, GridItemType name, number.
        return new Entry(words[1], fields["id"], int.Parse(fields["shots"], CultureInfo.InvariantCulture),
            Enum.Parse<LevelGoalType>(fields["goal"]), int.Parse(fields["coins"], CultureInfo.InvariantCulture), title, bubbles)
        {
            Characters = fields.TryGetValue("chars", out var chars) ? chars.Split(',').ToList() : null,
            Sink = fields.TryGetValue("fail", out var fail) && fail == "SinkLevel",
            Tutorial = fields.TryGetValue("tutorial", out var tutorial) ? tutorial : "",
            Zez = fields.TryGetValue("zez", out var zez) ? new ZezCharacterProgressionConfig(zez.Split(',').Select(c => c.Split(':'))
                .Select(c => new ZezCharacterProgressionCheckpointConfig(int.Parse(c[0], CultureInfo.InvariantCulture), Enum.Parse<GridItemType>(c[1]),
                    int.Parse(c[2], CultureInfo.InvariantCulture))).ToList()) : null,
            Buckets = fields.TryGetValue("buckets", out var buckets) ? ParseBuckets(words[1], buckets) : new List<BucketVo>(),
        };
    }

    /// <summary>"2:0/0/5,3:1/1" = two shots of red, then three of blue or yellow; weights follow the plain colour order.</summary>
    private static List<BucketVo> ParseBuckets(string level, string text)
    {
        var buckets = new List<BucketVo>();
        foreach (var bucket in text.Split(','))
        {
            var parts = bucket.Split(':');
            // NumberStyles.None takes digits only, so signs and spaces are refused as well as
            // letters.
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var shots) || shots < 1)
                throw new FormatException($"AuthoredLevelPictures: a bucket needs shots:weights level=\"{level}\", bucket=\"{bucket}\"");
            var weights = new List<int>();
            // The position of a weight picks its colour in GridItemTypes.Colors, and trailing
            // colours may be left out. "2:0/0/5" gives the weights 0, 0, 5, while "2:" has one
            // empty weight and is refused.
            foreach (var weight in parts[1].Split('/'))
            {
                if (!int.TryParse(weight, NumberStyles.None, CultureInfo.InvariantCulture, out var w))
                    throw new FormatException($"AuthoredLevelPictures: a bucket weight does not read level=\"{level}\", bucket=\"{bucket}\"");
                weights.Add(w);
            }
            // A bucket without a positive weight would end the planned draws for the rest of the level.
            if (weights.Count > GridItemTypes.Colors.Count || weights.All(w => w == 0))
                throw new FormatException($"AuthoredLevelPictures: a bucket needs one to six weights, one of them positive level=\"{level}\", bucket=\"{bucket}\"");
            buckets.Add(new BucketVo(shots, weights));
        }
        return buckets;
    }

    /// <summary>
    /// Looks at every layer, so a creature inside a closed box still counts: a cell 'k' adds
    /// BlueCreature. Distinct and Order make the result independent of where the cells stand.
    /// </summary>
    private static List<GridItemType> CollectibleTypes(List<BubbleVo> bubbles) =>
        bubbles.SelectMany(b => b.Types)
            .Where(t => GridItemTypes.Creatures.Contains(t) || GridItemTypes.Fruits.Contains(t) || GridItemTypes.Hats.Contains(t))
            .Distinct().Order().ToList();
}
