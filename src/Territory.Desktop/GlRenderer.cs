using System.Runtime.InteropServices;

namespace Territory.Desktop;

/// <summary>The name OpenGL gives the renderer of the window's context (GL_RENDERER), read once the window is
/// open. The window library does not pass it on, so it is asked of the system's OpenGL library directly.</summary>
internal static unsafe class GlRenderer
{
    private const uint GL_RENDERER = 0x1F01;

    private static readonly string[] LIBRARIES = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };

    private const uint GL_SAMPLES = 0x80A9;

    /// <summary>Samples per pixel of the window's framebuffer (1 without antialiasing), or 0 when unknown.</summary>
    public static int Samples()
    {
        foreach (string lib in LIBRARIES)
        {
            if (!NativeLibrary.TryLoad(lib, out IntPtr handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetIntegerv", out IntPtr fn)) continue;
            int n = 0;
            ((delegate* unmanaged<uint, int*, void>)fn)(GL_SAMPLES, &n);
            return Math.Max(1, n);
        }
        return 0;
    }

    /// <summary>The renderer's name, or null when it cannot be read (no OpenGL library found, no answer).</summary>
    public static string? Name()
    {
        foreach (string lib in LIBRARIES)
        {
            if (!NativeLibrary.TryLoad(lib, out IntPtr handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out IntPtr fn)) continue;
            var text = ((delegate* unmanaged<uint, byte*>)fn)(GL_RENDERER);
            if (text != null) return Marshal.PtrToStringUTF8((IntPtr)text);
        }
        return null;
    }
}
