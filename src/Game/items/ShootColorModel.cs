using Bubbles.Grid;

namespace Bubbles.Items;

/// <summary>The colour of the three-colour butterfly's shot, as the analysis last chose it; one per level scene.</summary>
public sealed class ShootColorModel
{
    private GridItemType _color = GridItemType.Blue;

    /// <summary>Keeps only plain colours; any other value is ignored.</summary>
    public GridItemType Color
    {
        get => _color;
        set
        {
            if (GridItemTypes.Colors.Contains(value)) _color = value;
        }
    }
}
