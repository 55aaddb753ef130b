using Bubbles.Toolkit;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Grid.Views;

/// <summary>Tells when an object's scene object is about to go.</summary>
public interface IDestroyNotifier<T>
{
    event Action<T>? Destroying;
}

/// <summary>A non-forced pop starts; listeners may lock or cancel either milestone.</summary>
public delegate void PoppingEventHandler(IBubbleView bubbleView, IDeferredInvocation poppedDI, IDeferredInvocation poppingImportantPartFinishedDI);

public delegate void PoppedEventHandler(IBubbleView bubbleView, bool isForced);

public delegate void GridItemTypeChangedDelegate(GridItemType previousGridItemType, GridItemType currentGridItemType);

/// <summary>The live view of one grid item: its identity, its type, and its pop.</summary>
public interface IBubbleView : IDestroyNotifier<IBubbleView>
{
    GridItemId Id { get; }
    GridItemType Type { get; }

    /// <summary>The scene object's rigid body, looked up once.</summary>
    Rigidbody2D? RigidBody { get; }

    SceneObject SceneObject { get; }

    /// <summary>The first renderer on the view or its children, looked up on every call.</summary>
    Renderer? Renderer { get; }

    /// <summary>True from the start of a pop until its completion.</summary>
    bool IsPopping { get; }

    event Action? PoppingImportantPartFinished;
    event PoppingEventHandler? Popping;
    event PoppedEventHandler? Popped;
    event GridItemTypeChangedDelegate? GridItemTypeChanged;

    void Pop(bool destroy, bool isForced);

    void ChangeGridItemType(GridItemType type);
}
