using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zest.Desktop.Rendering;

/// <summary>
/// Clears only the depth buffer, for a camera that draws over another (a gun camera over the player camera).
/// Raylib clears colour and depth together, so this calls OpenGL itself; where the library cannot be found the
/// clear is skipped and the camera draws over what is there.
/// </summary>
internal static partial class DepthBuffer
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool _unavailable;

    public static void Clear()
    {
        if (_unavailable) return;
        Rlgl.DrawRenderBatchActive();
        try
        {
            GlClear(DepthBufferBit);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);
}
