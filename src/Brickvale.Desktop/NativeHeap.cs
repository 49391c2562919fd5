using System.Runtime.InteropServices;

namespace Brickvale.Desktop;

/// <summary>
/// The C heap that the graphics driver and the window library allocate from. On glibc a freed block stays in the
/// process until the heap is trimmed, and a freed large block raises the size above which blocks get their own
/// mapping, so a font atlas or texture freed and made again lands in the heap for good.
/// </summary>
static partial class NativeHeap
{
    const int MmapThreshold = -3;

    /// <summary>Blocks of 128 KiB and more keep their own mappings, which go back to the system when freed.</summary>
    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { mallopt(MmapThreshold, 128 * 1024); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Gives the heap's free pages back to the system.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
