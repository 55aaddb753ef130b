using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>
/// One special item, whole: the types it owns, the view parts its looks name, what a level scene binds for it (its
/// pop executor, its controllers and rules) and its checks of a level file's cell. Listed once in
/// <see cref="SpecialItems.All"/>, which registers it; nothing else needs to name it.
/// </summary>
public abstract class SpecialItem
{
    /// <summary>The types this item owns (a pop executor of the item pops exactly these).</summary>
    public abstract IReadOnlyCollection<GridItemType> Types { get; }

    /// <summary>Binding order among the items: the controllers that look at the level once it is placed run in it.</summary>
    public virtual int Order => 0;

    /// <summary>The view parts the item's looks name in the settings file.</summary>
    public virtual IEnumerable<(string Name, BubbleViewPartBuilder Builder)> ViewParts => Array.Empty<(string, BubbleViewPartBuilder)>();

    /// <summary>Whether a level scene binds the item; by default every level does (items also arrive by the shooter or by change).</summary>
    public virtual bool IsUsedBy(SpecialItemLevel level) => true;

    /// <summary>The level scene's bindings of the item.</summary>
    public abstract void Install(DiContainer container, SpecialItemLevel level);

    /// <summary>Checks the layers of one cell of a level file; each fault is reported once through <paramref name="error"/>.</summary>
    public virtual void CheckCell(IReadOnlyList<GridItemType> types, string where, Action<string> error) { }

    /// <summary>Pop executors are single and bound under all their interfaces, like every executor.</summary>
    protected static void BindPopExecutor<T>(DiContainer container) where T : IGridItemPopExecutor =>
        container.BindInterfacesAndSelfTo<T>().AsSingle();
}
