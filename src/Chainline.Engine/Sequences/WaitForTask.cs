namespace Chainline.Engine.Sequences;

/// <summary>
/// Wait until a task has completed in any way (ran to completion, faulted or was cancelled); the sequence
/// then resumes on the main thread, in the frame loop, and reads the task's outcome itself. Yielding a
/// <see cref="Task"/> directly waits the same way.
/// </summary>
public sealed class WaitForTask(Task task)
{
    public Task task { get; } = task ?? throw new ArgumentNullException(nameof(task));
}
