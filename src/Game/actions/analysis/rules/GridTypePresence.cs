using Bubbles.Grid;

namespace Bubbles.Actions.Analysis.Rules;

/// <summary>
/// Whether a step's model holds any item of the given types. The rules ask on every pass of every step, and the
/// types a model holds are gathered once and shared by every rule (per thread: tests analyse in parallel) until the
/// model gains, loses or retypes an item. Rules for items the grid lacks then cost a mask test.
/// </summary>
internal sealed class GridTypePresence
{
    [ThreadStatic] private static IBubblesGameFieldRepository? _model;
    [ThreadStatic] private static int _version;
    [ThreadStatic] private static int _typesVersion;
    [ThreadStatic] private static ulong _low;
    [ThreadStatic] private static ulong _high;

    private readonly GridItemTypeList _types;
    private readonly ulong _typesLow;
    private readonly ulong _typesHigh;

    public GridTypePresence(GridItemTypeList types)
    {
        _types = types ?? throw new ArgumentNullException(nameof(types));
        foreach (var type in types)
        {
            var bit = (int)type - GridItemTypeInfo.MinValue;
            if ((uint)bit >= 128) continue;
            if (bit < 64) _typesLow |= 1UL << bit;
            else _typesHigh |= 1UL << (bit - 64);
        }
    }

    public bool In(IBubblesGameFieldRepository model)
    {
        if (model is not BubblesGameFieldRepository known) return AnyByWalking(model);
        if (!ReferenceEquals(known, _model) || known.StorageVersion != _version || known.TypesVersion != _typesVersion)
        {
            known.GetTypeMask(out _low, out _high);
            _model = known;
            _version = known.StorageVersion;
            _typesVersion = known.TypesVersion;
        }
        return (_low & _typesLow) != 0 || (_high & _typesHigh) != 0;
    }

    private bool AnyByWalking(IBubblesGameFieldRepository model)
    {
        foreach (var cell in model.GridItemsPerCoordinateStorage)
            foreach (var item in cell.Value)
                if (_types.Contains(item.GridItemType)) return true;
        return false;
    }
}
