using System.Runtime.InteropServices;
using Hopspire.Engine;
using Raylib_cs;

namespace Hopspire.Desktop;

/// <summary>
/// Clears the window at the start of a frame: colour, depth and stencil in one GL call. raylib's own clear leaves
/// the stencil alone, and the window's depth buffer shares its words with the stencil, so a software rasteriser
/// must read and write back every sample's word to keep the stencil bits: measured on the virtual display's
/// rasteriser as a tenth of this game's frame (1.82 to 1.68 times an empty window's). Clearing all three at once
/// lets it simply fill them, and on a GPU it is the usual fast clear. raylib's clear is the fallback when the GL
/// library's own clear cannot be found.
///
/// Also tried: not clearing at all on a software rasteriser (a backdrop painted behind the scene, the depth range
/// alternating halves frame by frame). It measured the same as this clear and leans on buffer contents surviving
/// the swap, which GL does not promise, so it was not kept.
/// </summary>
internal sealed unsafe class FrameClear
{
    private const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;
    private const uint RendererString = 0x1F01;

    private readonly delegate* unmanaged<uint, void> glClear;

    private FrameClear(IntPtr clear) => glClear = (delegate* unmanaged<uint, void>)clear;

    /// <summary>Call with the window's GL context current. Logs the GL renderer's name.</summary>
    public static FrameClear Open(Log log)
    {
        IntPtr clear = 0, getString = 0;
        var library = GlLibrary();
        if (library is not null && NativeLibrary.TryLoad(library, out var gl))
        {
            NativeLibrary.TryGetExport(gl, "glClear", out clear);
            NativeLibrary.TryGetExport(gl, "glGetString", out getString);
        }
        string renderer = "unknown";
        if (getString != 0)
        {
            var text = ((delegate* unmanaged<uint, byte*>)getString)(RendererString);
            if (text is not null) renderer = Marshal.PtrToStringUTF8((IntPtr)text) ?? renderer;
        }
        log.Info(clear != 0
            ? $"Renderer: {renderer}; frames clear colour, depth and stencil at once"
            : $"Renderer: {renderer}; frames use raylib's clear (the GL library's own clear was not found)");
        return new FrameClear(clear);
    }

    /// <summary>Where the system's GL entry points live: the library the window's context was made through.</summary>
    private static string? GlLibrary()
    {
        if (OperatingSystem.IsWindows()) return "opengl32.dll";
        if (OperatingSystem.IsMacOS()) return "/System/Library/Frameworks/OpenGL.framework/OpenGL";
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return "libGL.so.1";
        return null;
    }

    /// <summary>Clears the whole window in <paramref name="color"/>, depth to the far plane, stencil to zero. At the
    /// start of a frame only, as raylib's clear: nothing drawn into raylib's batch yet.</summary>
    public void Clear(Rgba color)
    {
        if (glClear == null)
        {
            Raylib.ClearBackground(new Color(color.R, color.G, color.B, color.A));
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        glClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }
}
