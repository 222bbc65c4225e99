using System.Runtime.InteropServices;

namespace Outposts.Engine.Tests;

/// <summary>A test of file permissions, which the superuser is not held to: skipped when the tests run as root.</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    public NotRootFactAttribute()
    {
        if (!OperatingSystem.IsWindows() && geteuid() == 0) Skip = "runs as root, whom file permissions do not stop";
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}
