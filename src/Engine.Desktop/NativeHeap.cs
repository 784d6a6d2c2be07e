using System.Runtime.InteropServices;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// glibc's malloc serves large blocks from mappings of their own, but raises that threshold each time such a
/// block is freed; afterwards blocks as large (pictures being rasterized and uploaded, the graphics driver's
/// copies) come from the main heap, where freed ones are rarely given back: about 27 MB more resident in a
/// battle. A fixed threshold keeps every large block in its own mapping, returned to the system when freed.
/// Fixing it also pins the trim threshold at 128 kB, so the heap's top went back to the system after nearly
/// every batch the graphics driver flushed and was faulted in again for the next: a third of a crowded
/// battle's frame. A 1 MB top is kept instead (about 11 MB more resident in a battle; larger ones measured no
/// faster and held more).
/// </summary>
public static class NativeHeap
{
    const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    const int LargeBlockBytes = 128 * 1024; // glibc's own starting threshold
    const int KeptTopBytes = 1024 * 1024;

    /// <summary>Before the window opens, so the driver's blocks follow it too; nothing where the C library is not glibc.</summary>
    public static unsafe void KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var export)) return;
        var mallopt = (delegate* unmanaged[Cdecl]<int, int, int>)export;
        mallopt(MmapThreshold, LargeBlockBytes);
        mallopt(TrimThreshold, KeptTopBytes);
    }
}
