using System.Runtime.InteropServices;
using Raylib_cs;

namespace Keepsake.Bench.SignIn.Child;

/// <summary>
/// Makes the frame's drawing finish before it is timed: Raylib batches draw calls until EndDrawing, and a
/// software renderer rasterises only when the batch is flushed, so without this the cost of a frame would
/// hide inside EndDrawing together with the frame-rate wait.
/// </summary>
internal static partial class GlFlush
{
    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        glFinish();
    }

    [DllImport("libGL.so.1")]
    private static extern void glFinish();
}
