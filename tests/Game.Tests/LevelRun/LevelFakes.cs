/*
 * Stands in for the level's controller, bubble views, pop controller and shooter, so that code
 * listening to them can be tested without a scene. A test calls methods such as Fail, Pop or Fire,
 * and these raise the matching event at once, before they return. The remaining members give fixed
 * answers or do nothing.
 */
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.Toolkit;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Tests.LevelRun;

/// <summary>A level controller whose events the test raises.</summary>
internal sealed class Controller : IBubbleLevelController
{
    /// <summary>
    /// Empty accessors satisfy the interface but keep no handler, so a subscription to such an
    /// event is dropped and it can't be raised. Give it a normal declaration before a test relies
    /// on it.
    /// </summary>
    public event Action? LevelInitialized { add { } remove { } }
    public event Action<IDeferredInvocation>? LevelFailing;
    public event Action? LevelFailingCancelled { add { } remove { } }
    public event Action? LevelFailed { add { } remove { } }
    public event Action? LevelStartFailing { add { } remove { } }
    public event Action<IDeferredInvocation>? LevelIntroduced { add { } remove { } }
    public event Action<IDeferredInvocation>? LevelSucceeding;
    public bool IsInitialized => true;
    public Task StartLevelAsync() => Task.CompletedTask;
    public Task InvalidateStateAsync() => Task.CompletedTask;
    /// <summary>
    /// The caller's invocation is handed to the handlers as it is, so the test can look at it
    /// afterwards; with no subscriber nothing happens.
    /// </summary>
    public void Fail(IDeferredInvocation invocation) => LevelFailing?.Invoke(invocation);
    public void Succeed(IDeferredInvocation invocation) => LevelSucceeding?.Invoke(invocation);
}

/// <summary>A view that is only its id and type.</summary>
internal sealed class FakeView(GridItemType type) : IBubbleView
{
    /// <summary>
    /// Shared by all fake views and never reset, so ids differ between tests too: the first is
    /// 1000, the next 1001. Don't rely on an exact id.
    /// </summary>
    private static ulong _next = 1000;

    public GridItemId Id { get; } = new(_next++);
    public GridItemType Type { get; } = type;
    public Rigidbody2D? RigidBody => null;
    public SceneObject SceneObject { get; } = new("FakeView");
    public Renderer? Renderer => null;
    public bool IsPopping => false;
    public event Action<IBubbleView>? Destroying { add { } remove { } }
    public event Action? PoppingImportantPartFinished { add { } remove { } }
    public event PoppingEventHandler? Popping { add { } remove { } }
    public event PoppedEventHandler? Popped { add { } remove { } }
    public event GridItemTypeChangedDelegate? GridItemTypeChanged { add { } remove { } }
    public void Pop(bool destroy, bool isForced) { }
    /// <summary>
    /// Leaves Type as it was constructed and raises no event.
    /// </summary>
    public void ChangeGridItemType(GridItemType type) { }
}

/// <summary>
/// Pop only announces the finished pop: BubblePopping is not raised first, and the view itself is
/// not touched.
/// </summary>
internal sealed class FakePopController : IBubblePopController
{
    public event Action<IBubbleView>? BubblePopping { add { } remove { } }
    public event PoppedEventHandler? BubblePopped;
    public void Pop(IBubbleView view, bool isForced = false) => BubblePopped?.Invoke(view, isForced);
}

internal sealed class FakeShooter : ILevelShooter
{
    public event Action<GridItemType>? BubbleFiring;
    public event Action<GridItemType>? ShotFailed;
    public void InitBuckets(IReadOnlyList<BucketVo> buckets) { }
    public void ClearInactiveTypesAndUpdateQueueAsync() { }
    /// <summary>
    /// The shooter reports no bubbles, whatever buckets it was given.
    /// </summary>
    public IReadOnlyList<IBubbleView?> BubblesModels() => Array.Empty<IBubbleView?>();
    public void Fire(GridItemType type) => BubbleFiring?.Invoke(type);
    public void Fail(GridItemType type) => ShotFailed?.Invoke(type);
}
