using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Backends.Raylib;

/// <summary>
/// The GL driver's queue of draws. Mesa's software renderer (llvmpipe) prepares each draw on the calling thread and
/// shades the queued ones on its own threads only once they are flushed, at the latest when the frame is presented:
/// a frame flushed after its costly parts is shaded while this thread prepares the rest.
/// </summary>
internal static class GlQueue
{
    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlushLinux();

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinishLinux();

    private static bool s_missing;

    /// <summary>Sends Raylib's pending batch and everything queued before it to be drawn, without waiting.</summary>
    public static void Start()
    {
        Rlgl.DrawRenderBatchActive();
        Call(GlFlushLinux);
    }

    /// <summary>Sends Raylib's pending batch and waits until everything queued is drawn.</summary>
    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        Call(GlFinishLinux);
    }

    private static void Call(Action gl)
    {
        if (s_missing || !OperatingSystem.IsLinux()) return;
        try { gl(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_missing = true; }
    }
}
