/*
 * Pops one item by playing an effect, taken from the pool by item id, at the view's position and
 * then popping the view itself. If the effect has an important part, the view pops as soon as that
 * part or the whole effect is over, and the rest plays on unawaited. The task ends when the view
 * reports that it has popped or that its own important part is done.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Actions.Playback;

/// <summary>Plays the item's pooled pop effect at the view, then pops the view; never reports a sync part.</summary>
public sealed class DefaultGridItemPopExecutor : IDefaultGridItemPopExecutor
{
    private readonly IBubbleViewsRepository _views;
    private readonly PopEffectPool _popEffectPool;

    public DefaultGridItemPopExecutor(IBubbleViewsRepository views, PopEffectPool popEffectPool)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _popEffectPool = popEffectPool ?? throw new ArgumentNullException(nameof(popEffectPool));
    }

    public bool IsSupportedType(GridItemType gridItemType) => true;

    public Task ExecuteAsync(GridItemId gridItemId, BubbleActionsExecutionContext context, Action syncPartOfGridItemCompleted) =>
        ExecuteAsync(gridItemId, context.CancellationToken);

    public async Task ExecuteAsync(GridItemId gridItemId, CancellationToken cancellationToken)
    {
        var view = _views.Get(gridItemId)
                   ?? throw new InvalidOperationException($"DefaultGridItemPopExecutor: no view to pop, gridItemId=\"{gridItemId}\"");
        var effect = _popEffectPool.PopFromPool(gridItemId);
        // Throws before the view is touched, so an item without an effect isn't popped.
        if (!SceneObject.Exists(effect)) throw new NullReferenceException($"Bubble {view.Type.ToText()} haven't effect at pool");

        effect.Transform.Position = view.SceneObject.Transform.Position;
        effect.SceneObject.SetActive(true);
        var play = effect.PlayAsync(gridItemId, cancellationToken);
        if (effect.HasImportantPart)
        {
            var importantFinished = false;
            void OnImportantFinished() => importantFinished = true;
            effect.ImportantFinished += OnImportantFinished;
            try
            {
                var important = GameTask.WaitUntil(() => importantFinished, cancellationToken);
                // The whole play is in the race too, so an effect that ends without raising
                // ImportantFinished can't leave the wait hanging.
                await Task.WhenAny(play, important);
                play.Forget();
            }
            finally
            {
                effect.ImportantFinished -= OnImportantFinished;
            }
        }
        else
        {
            await play;
        }
        // WhenAny doesn't throw when the task that finished first was cancelled, so the token is
        // checked before the view is popped.
        cancellationToken.ThrowIfCancellationRequested();
        await PopViewAsync(view, cancellationToken);
    }

    private static async Task PopViewAsync(IBubbleView view, CancellationToken cancellationToken)
    {
        var done = false;
        void OnPopped(IBubbleView _, bool __) => done = true;
        void OnImportantPart() => done = true;
        // Both handlers are attached before Pop, which may raise either event synchronously; done
        // is then already true and the wait is skipped.
        view.Popped += OnPopped;
        view.PoppingImportantPartFinished += OnImportantPart;
        try
        {
            view.Pop(destroy: true, isForced: false);
            if (!done) await GameTask.WaitUntil(() => done, cancellationToken);
        }
        finally
        {
            view.Popped -= OnPopped;
            view.PoppingImportantPartFinished -= OnImportantPart;
        }
    }
}
