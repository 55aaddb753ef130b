using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.Bench;

/// <summary>
/// The frame cost of long lists and grids in a mask, next to the cost of their visible rows alone: a 1,000-row
/// recycling list scrolling a few units a frame, against the same scroll view holding only as many plain rows as show;
/// and a 60-row grid of 11 cells a row (each row an object holding its cells), scrolled to its middle, against a grid
/// of its visible rows only. The same grid with all 660 cells side by side under the content is measured too: the
/// mask then tests every cell, which costs more than skipping whole rows. One operation
/// is one whole headless frame (input, update, layout, the draw list and its damaged boxes; the rasterizer's share
/// is the same for both sides, as they draw the same). `dotnet run -c Release -- ui` prints the
/// four figures and the two ratios without BenchmarkDotNet.
/// </summary>
[MemoryDiagnoser]
public class UiListBench
{
    public const float RowHeight = 84f;
    public const int GridRows = 60;
    public const int GridColumns = 11;
    public const float CellSize = 56f;

    private UiScene? _scene;

    [Params("List1000", "ListVisibleOnly", "Grid60", "GridVisibleOnly", "Grid60Flat", "GridVisibleOnlyFlat")]
    public string Case { get; set; } = "List1000";

    [GlobalSetup]
    public void Setup() => _scene = UiScene.Build(Case);

    [GlobalCleanup]
    public void Cleanup() => _scene?.Dispose();

    [Benchmark]
    public int Frame() => _scene!.Frame();

    /// <summary>
    /// Microseconds a frame for each case, measured in turns (so a busy machine slows all alike), as the best of 150
    /// rounds of 30 frames (what a frame costs when nothing else takes the processor), and the ratios.
    /// </summary>
    public static void Print()
    {
        string[] cases = ["List1000", "ListVisibleOnly", "Grid60", "GridVisibleOnly", "Grid60Flat", "GridVisibleOnlyFlat"];
        var scenes = cases.ToDictionary(c => c, UiScene.Build);
        var samples = cases.ToDictionary(c => c, _ => new List<double>());
        foreach (var s in scenes.Values)
            for (var i = 0; i < 600; i++) s.Frame();
        for (var round = 0; round < 150; round++)
        {
            foreach (var c in cases)
            {
                var scene = scenes[c];
                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < 30; i++) scene.Frame();
                samples[c].Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds / 30);
            }
        }
        var median = samples.ToDictionary(p => p.Key, p => p.Value.Min());
        foreach (var c in cases)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{c,-20} {median[c],8:F1} us/frame  commands={scenes[c].Drawn}"));
        Ratio("list of 1,000 rows", median["List1000"], median["ListVisibleOnly"]);
        Ratio("grid of 60 rows", median["Grid60"], median["GridVisibleOnly"]);
        Ratio("grid of 660 cells side by side", median["Grid60Flat"], median["GridVisibleOnlyFlat"]);
        foreach (var s in scenes.Values) s.Dispose();
    }

    /// <summary>Frames of one case for a number of seconds, for a profiler.</summary>
    public static void Spin(string name, int seconds)
    {
        using var scene = UiScene.Build(name);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) scene.Frame();
    }

    private static void Ratio(string what, double full, double visible)
    {
        var ratio = full / visible;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {ratio:F3} of its visible rows alone ({(ratio <= 1.10 ? "within" : "over")} 10 %)"));
    }

    /// <summary>A headless host with the UI frame and one scroll view in the middle of the canvas.</summary>
    private sealed class UiScene : IDisposable
    {
        private readonly ScriptedInputDevice _device = new();
        private readonly DrawList _list = new();
        private readonly DrawListChanges _changes = new();
        private readonly EngineHost _host;
        private ScrollView _view = null!;
        private float _offset;
        private bool _scrolls;
        private float _wrap;

        private UiScene()
        {
            var screen = new Screen(720, 1280);
            _host = new EngineHost(EnginePlatform.Headless(_device), Array.Empty<Engine.Container.Installer>(), screen: screen);
            Ui = UIFrame.Create(_host.World, _host.Input, screen);
        }

        private UIFrame Ui { get; }
        public int Drawn => _list.Count;

        public static UiScene Build(string name)
        {
            var s = new UiScene();
            switch (name)
            {
                case "List1000": s.BuildList(1000); break;
                case "ListVisibleOnly": s.BuildPlainRows(); break;
                case "Grid60": s.BuildGrid(0, GridRows, rows: true); break;
                case "GridVisibleOnly": s.BuildGrid(GridRows / 2 - 1, GridRows / 2 + VisibleGridRows + 1, rows: true); break;
                case "Grid60Flat": s.BuildGrid(0, GridRows, rows: false); break;
                default: s.BuildGrid(GridRows / 2 - 1, GridRows / 2 + VisibleGridRows + 1, rows: false); break;
            }
            for (var i = 0; i < 5; i++) s.Frame();
            return s;
        }

        private const float ViewHeight = 560f;
        private static int VisibleGridRows => (int)MathF.Ceiling(ViewHeight / CellSize);

        private RectTransform View()
        {
            var o = new SceneObject("View", Ui.Canvas.Transform) { Layer = Canvas.UILayer };
            var rect = o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(640f, ViewHeight));
            o.AddComponent<HitArea>();
            o.AddComponent<RectMask>();
            var content = new SceneObject("Content", o.Transform) { Layer = Canvas.UILayer }.AddComponent<RectTransform>();
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            content.Pivot = new Vector2(0.5f, 1f);
            content.SizeDelta = Vector2.Zero;
            _view = o.AddComponent<ScrollView>();
            _view.Content = content;
            _view.Inertia = false;
            return rect;
        }

        private void BuildList(int count)
        {
            View();
            var rows = _view.SceneObject.AddComponent<BenchRows>();
            rows.DefaultItemSize = RowHeight;
            rows.ResetItems(count);
            _scrolls = true;
            _wrap = count * RowHeight - ViewHeight;
        }

        /// <summary>The rows a scrolled list shows, made once; scrolling moves them within one row's height.</summary>
        private void BuildPlainRows()
        {
            View();
            var content = _view.Content!;
            var shown = (int)MathF.Ceiling(ViewHeight / RowHeight) + 1;
            content.SizeDelta = new Vector2(0f, (shown + 1) * RowHeight);
            for (var i = 0; i < shown; i++)
            {
                var row = BenchRows.MakeRow(content.Transform);
                row.Root.AnchorMin = new Vector2(0f, 1f);
                row.Root.AnchorMax = new Vector2(1f, 1f);
                row.Root.Pivot = new Vector2(0.5f, 1f);
                row.Root.SizeDelta = new Vector2(0f, RowHeight);
                row.Root.AnchoredPosition = new Vector2(0f, -i * RowHeight);
                row.Label.Text = $"Task #{i + 1}";
            }
            _scrolls = true;
            _wrap = RowHeight;
        }

        /// <summary>
        /// Cells of rows <paramref name="from"/> to <paramref name="to"/> of a 60-row grid, the view at the grid's
        /// middle; with <paramref name="rows"/> each row is an object holding its cells, else the cells lie side by side.
        /// </summary>
        private void BuildGrid(int from, int to, bool rows)
        {
            View();
            var content = _view.Content!;
            content.SizeDelta = new Vector2(0f, GridRows * CellSize);
            for (var y = Math.Max(0, from); y < Math.Min(GridRows, to); y++)
            {
                var parent = content.Transform;
                var top = -y * CellSize;
                if (rows)
                {
                    var row = new SceneObject($"row_{y}", content.Transform) { Layer = Canvas.UILayer };
                    var rect = row.AddComponent<RectTransform>();
                    rect.AnchorMin = new Vector2(0f, 1f);
                    rect.AnchorMax = new Vector2(1f, 1f);
                    rect.Pivot = new Vector2(0.5f, 1f);
                    rect.SizeDelta = new Vector2(0f, CellSize);
                    rect.AnchoredPosition = new Vector2(0f, top);
                    parent = row.Transform;
                    top = 0f;
                }
                for (var x = 0; x < GridColumns - y % 2; x++)
                {
                    var cell = new SceneObject($"{x}_{y}", parent) { Layer = Canvas.UILayer };
                    cell.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(CellSize - 4f, CellSize - 4f),
                        new Vector2(x * CellSize + (y % 2) * CellSize * 0.5f + 2f, top - 2f), new Vector2(0f, 1f));
                    var image = cell.AddComponent<Image>();
                    image.Color = Color.FromHex("#DDE4F6");
                    image.CornerRadius = 10f;
                    cell.AddComponent<Button>();
                    var label = new SceneObject("Label", cell.Transform) { Layer = Canvas.UILayer };
                    label.AddComponent<RectTransform>().Stretch();
                    var text = label.AddComponent<Label>();
                    text.Text = $"{x}_{y}";
                    text.FontSize = 16f;
                }
            }
            _view.Offset = new Vector2(0f, (GridRows / 2) * CellSize);
        }

        public int Frame()
        {
            if (_scrolls)
            {
                // Three units a frame, about a row every 28 frames: rows come into view and are filled.
                _offset = (_offset + 3f) % Math.Max(1f, _wrap);
                _view.Offset = new Vector2(0f, _offset);
            }
            _device.BeginFrame();
            _host.Frame(1f / 60f, _list);
            // The damaged boxes the window would redraw, as the desktop runner finds them.
            _changes.Update(_list, new Vector2(720f, 1280f));
            return _list.Count;
        }

        public void Dispose() => _host.Dispose();
    }

    private sealed class BenchRow(RectTransform root, Label label, Button button) : ViewsHolder(root)
    {
        public Label Label { get; } = label;
        public Button Button { get; } = button;
    }

    private sealed class BenchRows : ListAdapter<BenchRow>
    {
        public static BenchRow MakeRow(Transform parent)
        {
            var o = new SceneObject("Row", parent) { Layer = Canvas.UILayer };
            var rect = o.AddComponent<RectTransform>();
            var back = new SceneObject("Back", o.Transform) { Layer = Canvas.UILayer };
            back.AddComponent<RectTransform>().Stretch(4f, 4f, 4f, 4f);
            var image = back.AddComponent<Image>();
            image.Color = Color.FromHex("#E6ECFB");
            image.GradientTop = Color.White;
            image.CornerRadius = 22f;
            image.RaycastTarget = false;
            var text = new SceneObject("Title", o.Transform) { Layer = Canvas.UILayer };
            text.AddComponent<RectTransform>().Stretch(24f, 6f, 200f, 8f);
            var label = text.AddComponent<Label>();
            label.FontSize = 30f;
            label.Alignment = TextAlign.Left;
            var buttonObject = new SceneObject("DoIt", o.Transform) { Layer = Canvas.UILayer };
            buttonObject.AddComponent<RectTransform>().Place(new Vector2(1f, 0.5f), new Vector2(176f, 60f), new Vector2(-12f, 0f), new Vector2(1f, 0.5f));
            var buttonImage = buttonObject.AddComponent<Image>();
            buttonImage.Color = Color.FromHex("#4A7BE8");
            buttonImage.GradientTop = Color.FromHex("#8FB8FF");
            buttonImage.CornerRadius = 30f;
            var button = buttonObject.AddComponent<Button>();
            return new BenchRow(rect, label, button);
        }

        protected override BenchRow CreateViewsHolder(int index) => MakeRow(ScrollView!.Content!.Transform);

        protected override void UpdateViewsHolder(BenchRow holder, int index)
        {
            holder.Label.Text = $"Task #{index + 1}";
            holder.OnClick(holder.Button, () => { });
        }
    }
}
