using System.Globalization;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.DevTools.Editor;

/// <summary>
/// One colour's weight in a bucket of the shooter's queue: a number field over the bucket's own weight list (shared,
/// not copied) at the colour's position in the plain colour list. A text that is not a whole number, or a weight
/// below 1, stores and shows 0, which leaves the colour out of the bucket's draws.
/// </summary>
public sealed class BubbleColorsPanelItem : Component
{
    private List<int>? _values;
    private int _index;
    private InputField? _field;

    public Label? ColorLabel { get; set; }
    public Color LabelColor { get; private set; } = Color.White;

    public event Action? BucketUpdatedAction;

    /// <param name="index">The colour's position in the plain colour list, which is where the level file keeps its weight.</param>
    public void Initialize(List<int> values, int index, Color color)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        _values = values;
        _index = index;
        LabelColor = color;
        Refresh();
    }

    public int Weight => _values != null && _index < _values.Count ? _values[_index] : 0;

    protected override void Start()
    {
        _field = GetComponent<InputField>();
        if (_field != null) _field.ValueChanged += OnEdit;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_field != null) _field.ValueChanged -= OnEdit;
    }

    private void Refresh()
    {
        if (_field == null) return;
        var weight = Weight;
        _field.Text = weight < 1 ? "0" : weight.ToString(CultureInfo.InvariantCulture);
        if (ColorLabel != null) ColorLabel.Color = LabelColor;
    }

    private void OnEdit(string text)
    {
        if (_values == null) return;
        var weight = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        // A bucket written with fewer weights than colours reads the rest as 0.
        while (_values.Count <= _index) _values.Add(0);
        _values[_index] = weight;
        Refresh();
        BucketUpdatedAction?.Invoke();
    }
}
