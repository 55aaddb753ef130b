namespace Bubbles.Vistas;

public delegate void TaskCompletionDelegate(Guid taskId);

/// <summary>Executes one active task: its scripts, its choice, its follow-ups. One execution runs at a time.</summary>
public interface ITaskExecutor
{
    Guid? CompletingTaskId { get; }
    event TaskCompletionDelegate? TaskCompleting;
    event TaskCompletionDelegate? TaskComplete;
    event TaskCompletionDelegate? TaskCompleteCanceled;
    /// <summary>True when the task was finished; false when it was refused or its choice declined.</summary>
    Task<bool> ExecuteAsync(Guid taskId);
}
