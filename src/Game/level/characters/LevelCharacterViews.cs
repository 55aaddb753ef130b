/*
 * Keeps one view and skeleton pair per character, filled through Add and read by id, with no way
 * to replace or remove an entry, so Count only grows and a lookup made before the character is
 * added yields null.
 */
namespace Bubbles.Level.Characters;

/// <summary>The loaded views of the level's characters, by character; filled before the level starts.</summary>
public sealed class LevelCharacterViews
{
    private readonly Dictionary<CharacterId, (ICharacterView View, ISkeletonAnimatedCharacter Skeleton)> _views = new();

    public void Add(CharacterId id, ICharacterView view, ISkeletonAnimatedCharacter skeleton)
    {
        if (!_views.TryAdd(id, (view, skeleton)))
            throw new InvalidOperationException($"LevelCharacterViews: view already added character=\"{id}\"");
    }

    public bool TryGetView(CharacterId id, out ICharacterView? view)
    {
        var found = _views.TryGetValue(id, out var pair);
        view = found ? pair.View : null;
        return found;
    }

    /// <summary>
    /// Null means the character has no view yet; a view of another type throws, so a wrong T is not
    /// mistaken for absence.
    /// </summary>
    public T? GetView<T>(CharacterId id) where T : class =>
        TryGetView(id, out var view) ? view as T ?? throw new InvalidCastException($"LevelCharacterViews: character=\"{id}\" view is not a {typeof(T).Name}") : null;

    public int Count => _views.Count;

    public ISkeletonAnimatedCharacter? GetSkeleton(CharacterId id) => _views.TryGetValue(id, out var pair) ? pair.Skeleton : null;
}
