using Engine.Tasks;

namespace Engine.Story;

/// <summary>What a script wait reads of a player.</summary>
public interface IScriptPlaybackState
{
    Playlist? Playlist { get; }
    int PlayedIndex { get; }
    bool IsPlaying { get; }
    bool IsWaitingForInput { get; }
    /// <summary>Why the play ended early (a failed jump); null while it goes on or after a normal end.</summary>
    Exception? Failure => null;
}

public static class ScriptPlaybackStateExtensions
{
    /// <summary>
    /// Ends when the started script has ended: no command remains after the played one, the player is not playing and
    /// it does not wait for input. Each condition is tested once per frame and ends its own wait the first time it is
    /// false; they need not be false in the same frame. A cancellation ends it cancelled; a play that failed (a jump
    /// into a script that could not be played) ends it with that failure.
    /// </summary>
    public static async Task WaitScriptEndAsync(this IScriptPlaybackState player, CancellationToken cancellationToken = default)
    {
        var scheduler = GameTask.Scheduler;
        await Task.WhenAll(
            scheduler.WaitFor(() => player.Failure == null && player.Playlist is { } p && player.PlayedIndex + 1 < p.Count, until: false, cancellationToken),
            scheduler.WaitFor(() => player.IsPlaying, until: false, cancellationToken),
            scheduler.WaitFor(() => player.IsWaitingForInput, until: false, cancellationToken));
        if (player.Failure is { } failure)
            throw new InvalidOperationException($"Script play failed: {failure.Message}", failure);
    }
}
