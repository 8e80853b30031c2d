using System.Runtime.InteropServices;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Tells the GPU to start on the commands sent so far (glFlush) without waiting for them. The
/// window library has no call for it, so it is looked up once: the pointer the window library
/// loaded for its context where it shares it, else the platform's GL library. Where neither has it,
/// submitting does nothing and the commands go at the buffer swap, as they would anyway.
/// </summary>
internal sealed unsafe class GpuSubmit
{
    private readonly Log _log;
    private delegate* unmanaged<void> _flush;
    private bool _resolved;

    public GpuSubmit(Log log) => _log = log;

    public void Submit()
    {
        if (!_resolved)
        {
            _resolved = true;
            _flush = Resolve();
            if (_flush == null)
            {
                _log.Info("No glFlush found: drawing goes to the GPU at the buffer swap only.");
            }
        }

        if (_flush != null)
        {
            _flush();
        }
    }

    private static delegate* unmanaged<void> Resolve()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glFlush", out var slot)
            && *(nint*)slot is var loaded and not 0)
        {
            return (delegate* unmanaged<void>)loaded;
        }

        foreach (var name in PlatformGlLibraries())
        {
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out var flush))
            {
                return (delegate* unmanaged<void>)flush;
            }
        }

        return null;
    }

    private static string[] PlatformGlLibraries() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libOpenGL.so.0"];
}
