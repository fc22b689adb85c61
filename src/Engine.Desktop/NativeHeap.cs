using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Keeps the C heap from holding on to freed picture memory. The GL driver and the window library allocate each
/// page's texture storage with malloc; glibc raises its mmap threshold after the first such block is freed, so
/// later pages come from the main heap and stay resident after they are freed. A fixed threshold sends every
/// large block back to the system when freed. (The number of arenas is left alone: by the time this runs glibc has
/// fixed its limit, and a limit of two set as the program loads measured no smaller.)
/// </summary>
internal static partial class NativeHeap
{
    const int M_MMAP_THRESHOLD = -3;

    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(M_MMAP_THRESHOLD, 128 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such knobs): nothing to tune.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
