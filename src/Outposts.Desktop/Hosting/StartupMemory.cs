using System.Runtime;
using System.Runtime.InteropServices;

namespace Outposts.Desktop;

/// <summary>
/// Start-up leaves garbage behind: the pictures of the sprites and fonts once they are textures, the parsed
/// content. Nothing collects it before the first frames (the managed heap's first budget is larger than all of
/// it), so it would stay resident for the whole run. One full, compacting collection, and on Linux giving the
/// C heap's free pages back to the system, return it at once.
/// </summary>
public static partial class StartupMemory
{
    public static void Release()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // glibc: releases the free memory at the top of the heap and in the middle of its arenas.
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
