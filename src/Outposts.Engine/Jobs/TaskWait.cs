namespace Outposts.Engine;

public static partial class Wait
{
    /// <summary>
    /// Resume in the first frame in which <paramref name="task"/> has finished (run to completion, failed or
    /// been cancelled); the routine then reads its result or fault on the main thread. Work goes to a worker
    /// thread with <c>Task.Run</c>.
    /// </summary>
    public static WaitInstruction ForTask(Task task) => new TaskWait(task);

    private sealed class TaskWait(Task task) : WaitInstruction
    {
        internal override void Begin(Scene scene) { }
        internal override bool KeepWaiting(Scene scene) => !task.IsCompleted;
    }
}
