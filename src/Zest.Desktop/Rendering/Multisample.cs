using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zest.Desktop.Rendering;

/// <summary>
/// Turns multisample anti-aliasing of the window on and off between frames. The window asks for its samples
/// when it opens; this only switches their use, by calling OpenGL itself (Raylib has no call for it). Where the
/// library cannot be found nothing changes. One per window: it remembers what it last set.
/// </summary>
internal sealed partial class Multisample
{
    private const uint GlMultisample = 0x809D;
    private bool _unavailable;
    private bool? _on;

    public void Set(bool on)
    {
        if (_unavailable || _on == on) return;
        Rlgl.DrawRenderBatchActive();
        try
        {
            if (on) GlEnable(GlMultisample);
            else GlDisable(GlMultisample);
            _on = on;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void GlEnable(uint capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(uint capability);
}
