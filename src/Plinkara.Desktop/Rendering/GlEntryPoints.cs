using System.Runtime.InteropServices;
using Raylib_cs;

namespace Plinkara.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not wrap, through the entry points raylib itself loaded with
/// the context (glad keeps each in an exported variable). Where raylib's library does not export
/// them they are unavailable and their callers fall back.
/// </summary>
internal sealed unsafe class GlEntryPoints
{
    public const uint Rgba = 0x1908, UnsignedByte = 0x1401;

    private readonly delegate* unmanaged[Cdecl]<void> finish;
    private readonly delegate* unmanaged[Cdecl]<int, int, int, int, uint, uint, void*, void> readPixels;

    /// <summary>Call after the window is open: the entry points are loaded with the GL context.</summary>
    public GlEntryPoints()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
        finish = (delegate* unmanaged[Cdecl]<void>)Entry(lib, "glad_glFinish");
        readPixels = (delegate* unmanaged[Cdecl]<int, int, int, int, uint, uint, void*, void>)Entry(lib, "glad_glReadPixels");
    }

    private static nint Entry(nint lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var variable) ? *(nint*)variable : 0;

    public bool CanFinish => finish != null;
    public bool CanReadPixels => readPixels != null;

    /// <summary>Sends raylib's pending batch and blocks until the GPU has finished it all.</summary>
    public void Finish()
    {
        if (finish == null) return;
        Rlgl.DrawRenderBatchActive();
        finish();
    }

    /// <summary>RGBA bytes of a rectangle of the bound framebuffer (GL rows, bottom up).</summary>
    public void ReadPixels(int x, int y, int width, int height, byte* into) => readPixels(x, y, width, height, Rgba, UnsignedByte, into);
}
