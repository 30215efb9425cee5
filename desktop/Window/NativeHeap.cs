using System.Runtime.InteropServices;

namespace Keepsake.Desktop.Window;

/// <summary>
/// Keeps the C heap from growing with every sign-in. glibc serves large blocks (a texture's pixels, a
/// decoder's buffers) from their own mappings, returned to the system when freed; but each such free
/// raises its threshold for the next ones, so after the first few pictures blocks of that size come from
/// the heap instead, where a little of every sign-in stays. A fixed threshold keeps large blocks mapped.
/// </summary>
internal static class NativeHeap
{
    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    private const int LargeBlockBytes = 128 * 1024; // glibc's own starting threshold

    /// <summary>Fixes the threshold; a C library without mallopt (not glibc) is left as it is.</summary>
    public static void KeepLargeBlocksMapped()
    {
        try
        {
            mallopt(MmapThresholdOption, LargeBlockBytes);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int option, int value);
}
