using System;
using System.Runtime.InteropServices;

namespace Ostrik.Raylib;

/// <summary>
/// Which OpenGL renderer draws the window: a GPU's, or a software rasteriser (Mesa's llvmpipe under a virtual
/// display or on a machine without a GPU), where multisampling costs the CPU several times the frame.
/// </summary>
internal static unsafe class GlRenderer
{
    private const int GL_RENDERER = 0x1F01;

    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader" };

    /// <summary>The current context's renderer string, or null when it cannot be read.</summary>
    public static string? Name()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var lib))
            return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var export))
                return null;
            var text = ((delegate* unmanaged[Cdecl]<int, nint>)export)(GL_RENDERER);
            return text == 0 ? null : Marshal.PtrToStringUTF8(text);
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    public static bool IsSoftware(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var s in SoftwareNames)
        {
            if (name.Contains(s, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }
}
