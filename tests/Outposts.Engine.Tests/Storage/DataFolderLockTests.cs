/*
 * Checks that one process at a time can hold the data folder lock, using real child processes
 * because a kill cannot be acted out inside the test. Holder starts a child that takes the lock;
 * the test then tries to take it too, ends the child cleanly or by force, and looks at the lock
 * file.
 */
using System.Diagnostics;

namespace Outposts.Engine.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _folder = new();
    public void Dispose() => _folder.Dispose();

    private static Process Holder(string prefs)
    {
        var child = ChildProcess.Start("lock-holder", prefs);
        // Waits for the child's word that it has the lock; without this the test could get there
        // first.
        Assert.Equal("locked", child.StandardOutput.ReadLine());
        return child;
    }

    [Fact]
    public void The_lock_is_held_while_its_process_runs_and_free_after_a_clean_exit_or_a_kill()
    {
        var prefs = _folder.File("prefs.json");

        using (var child = Holder(prefs))
        {
            Assert.Null(DataFolderLock.TryAcquire(prefs, out var heldBy));
            Assert.NotNull(heldBy);
            child.StandardInput.WriteLine("quit");
            Assert.True(child.WaitForExit(120_000));
        }
        Assert.False(File.Exists(DataFolderLock.PathFor(prefs)));

        using (var child = Holder(prefs))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        // The file of the killed copy is still there, but nobody holds it any more.
        Assert.True(File.Exists(DataFolderLock.PathFor(prefs)));
        // Stays in scope to the end of the test, so the lock is still held when the second child
        // tries.
        using var mine = DataFolderLock.TryAcquire(prefs, out var none);
        Assert.NotNull(mine);
        Assert.Null(none);

        // And now this process holds it against the next.
        using var second = ChildProcess.Start("lock-holder", prefs);
        Assert.Equal("busy", second.StandardOutput.ReadLine());
        second.StandardInput.WriteLine("quit");
        second.WaitForExit(120_000);
    }
}
