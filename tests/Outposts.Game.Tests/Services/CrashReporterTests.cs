/*
 * Checks FileCrashReporter in two ways. The first test lets a child process die of an unhandled
 * exception and reads the report it leaves behind, since such a crash would end the test process
 * itself. The second calls WriteReport directly with a fixed clock.
 */
using Outposts.Engine;

namespace Outposts.Game.Tests.Services;

public class CrashReporterTests
{
    [Fact]
    public void An_unhandled_exception_in_a_process_leaves_a_report_before_the_process_ends()
    {
        var dataFolder = Directory.CreateTempSubdirectory("outposts-crash-").FullName;
        try
        {
            var (exitCode, stderr) = ChildProcess.Run("crash", dataFolder);
            // The handler may only record the crash; the process must still end as failed.
            Assert.NotEqual(0, exitCode);

            var reports = Directory.GetFiles(Path.Combine(dataFolder, "crashes"), "*.txt");
            Assert.Single(reports);
            var report = File.ReadAllText(reports[0]);
            Assert.Contains("Version: 9.8.7", report);
            Assert.Matches(@"Time: \d{4}-\d\d-\d\dT\d\d:\d\d:\d\d", report);
            Assert.Contains("System.InvalidOperationException: the child gives up", report);
            Assert.Contains("at Outposts.Game.Tests.Services.ChildProcess.Explode", report);
            // The last 200 log lines: 50 to 249, oldest first.
            Assert.DoesNotContain("[Child] line 49\n", report.Replace("\r", ""));
            Assert.Contains("[Child] line 50\n", report.Replace("\r", ""));
            Assert.EndsWith("[Child] line 249", report.TrimEnd());
            Assert.Contains("Crash report written to", stderr);
            // No temporary file may remain beside the finished report.
            Assert.Empty(Directory.GetFiles(Path.Combine(dataFolder, "crashes"), "*.tmp"));
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    [Fact]
    public void Reports_written_in_the_same_instant_do_not_overwrite_each_other()
    {
        var dataFolder = Directory.CreateTempSubdirectory("outposts-crash-").FullName;
        try
        {
            var now = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
            // The clock stands still, so both reports get the same time and their file names must
            // differ by something else.
            var reporter = new FileCrashReporter(dataFolder, "1.0", () => now);
            var first = reporter.WriteReport(new Exception("one"));
            var second = reporter.WriteReport(new Exception("two"));
            Assert.NotEqual(first, second);
            Assert.Contains("one", File.ReadAllText(first));
            Assert.Contains("two", File.ReadAllText(second));
            Assert.Contains("Time: 2026-01-02T03:04:05", File.ReadAllText(first));
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }
}
