using System.Runtime.InteropServices;

namespace Upshot.Window;

/// <summary>
/// The C library's heap, which the graphics driver allocates from. By default glibc hands the free
/// memory at the top of its heap back to the system as soon as there is more than a little of it, and
/// a driver that makes and frees its frame's working memory every frame (Mesa's software rasteriser
/// does) then shrinks and regrows the heap every frame: each regrown page is a page fault. Measured
/// under software rendering, that was about 45% of a 540x960 frame and 30% of a 1080x1920 one. The
/// window keeps that much free memory at the heap's top instead; the managed heap is not the C
/// library's and is not touched.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>Free memory the heap keeps at its top: enough for a full-screen frame's working memory.</summary>
    public const int KeptFree = 32 << 20;

    const int TrimThreshold = -1; // M_TRIM_THRESHOLD

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>Sets the threshold where glibc is the C library; false (and nothing changed) elsewhere.</summary>
    public static bool KeepFreeTop(int bytes = KeptFree)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallOpt(TrimThreshold, bytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
