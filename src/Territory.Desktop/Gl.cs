using System.Runtime.InteropServices;

namespace Territory.Desktop;

/// <summary>The few OpenGL calls the window library does not pass on, asked of the system's OpenGL library
/// directly for the window's context: the renderer's name (GL_RENDERER), the samples a pixel, clearing
/// the depth buffer alone, and copying drawn pixels into a texture.</summary>
internal static unsafe class Gl
{
    private const uint GL_DEPTH_BUFFER_BIT = 0x100;
    private static delegate* unmanaged<uint, void> _clear;

    /// <summary>True when <see cref="ClearDepth"/> can be called.</summary>
    public static bool CanClearDepth
    {
        get
        {
            if (_clear == null) _clear = (delegate* unmanaged<uint, void>)Export("glClear");
            return _clear != null;
        }
    }

    /// <summary>Clears the depth buffer (within the scissor box when one is set), leaving the colours.</summary>
    public static void ClearDepth()
    {
        if (CanClearDepth) _clear(GL_DEPTH_BUFFER_BIT);
    }

    private const uint GL_TEXTURE_2D = 0x0DE1;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, int, int, void> _copyTexSubImage;

    /// <summary>True when <see cref="CopyToTexture"/> can be called.</summary>
    public static bool CanCopy
    {
        get
        {
            if (_copyTexSubImage == null)
            {
                _bindTexture = (delegate* unmanaged<uint, uint, void>)Export("glBindTexture");
                _copyTexSubImage = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)Export("glCopyTexSubImage2D");
            }
            return _copyTexSubImage != null && _bindTexture != null;
        }
    }

    /// <summary>Copies the bottom-left <paramref name="w"/> × <paramref name="h"/> pixels of the framebuffer
    /// being drawn into (the batch flushed first) into a texture of at least that size, row for row.</summary>
    public static void CopyToTexture(uint texture, int w, int h)
    {
        if (!CanCopy) return;
        _bindTexture(GL_TEXTURE_2D, texture);
        _copyTexSubImage(GL_TEXTURE_2D, 0, 0, 0, 0, 0, w, h);
        _bindTexture(GL_TEXTURE_2D, 0);
    }

    private static IntPtr Export(string name)
    {
        foreach (string lib in LIBRARIES)
            if (NativeLibrary.TryLoad(lib, out IntPtr handle) && NativeLibrary.TryGetExport(handle, name, out IntPtr fn)) return fn;
        return IntPtr.Zero;
    }

    private const uint GL_RENDERER = 0x1F01;

    private static readonly string[] LIBRARIES = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };

    private const uint GL_SAMPLES = 0x80A9;

    /// <summary>Samples per pixel of the window's framebuffer (1 without antialiasing), or 0 when unknown.</summary>
    public static int Samples()
    {
        IntPtr fn = Export("glGetIntegerv");
        if (fn == IntPtr.Zero) return 0;
        int n = 0;
        ((delegate* unmanaged<uint, int*, void>)fn)(GL_SAMPLES, &n);
        return Math.Max(1, n);
    }

    /// <summary>The renderer's name, or null when it cannot be read (no OpenGL library found, no answer).</summary>
    public static string? RendererName()
    {
        IntPtr fn = Export("glGetString");
        if (fn == IntPtr.Zero) return null;
        var text = ((delegate* unmanaged<uint, byte*>)fn)(GL_RENDERER);
        return text != null ? Marshal.PtrToStringUTF8((IntPtr)text) : null;
    }
}
