using System.Collections;

namespace Bubbles.Toolkit;

/// <summary>Untyped view of a serializable dictionary's authored record list, for list editors.</summary>
public abstract class BaseSerializableDictionary
{
    public virtual IList? Collection => null;

    public virtual void Init()
    {
    }

    public virtual void AddPair()
    {
    }

    public virtual void DeletePairAt(int index)
    {
    }

    public virtual void DeletePair(object? pair)
    {
    }
}
