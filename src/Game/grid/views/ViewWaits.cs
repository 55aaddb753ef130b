using System.Globalization;
using Engine.Logging;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Grid.Views;

/// <summary>The awaits the item views share.</summary>
internal static class ViewWaits
{
    /// <summary>
    /// Waits for the end of <paramref name="tween"/>; a cancelled token kills it where it stands and the wait ends
    /// cancelled (the tween runner alone would resume the wait normally).
    /// </summary>
    public static async Task KilledOnCancel(Tween tween, CancellationToken cancellationToken)
    {
        await Tweens.AwaitCompletion(tween, cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();
    }

    /// <summary>
    /// Completes <paramref name="source"/> with an error logged when the animation event that should complete it has
    /// not come within <paramref name="seconds"/> of game time: a missing or misnamed clip event must not hang the
    /// playback that waits for it.
    /// </summary>
    public static void CompleteAfter(TaskCompletionSource source, float seconds, string owner, string what, string objectName)
    {
        GameTask.DelayQuiet(seconds).ContinueWith(_ =>
        {
            if (source.TrySetResult())
                Log.Error(string.Create(CultureInfo.InvariantCulture, $"{owner}: the animation event did not come, the wait ends by its limit wait=\"{what}\", limit=\"{seconds}\", object=\"{objectName}\""));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
