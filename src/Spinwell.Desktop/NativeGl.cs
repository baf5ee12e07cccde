using System.Runtime.InteropServices;

namespace Spinwell.Desktop;

/// <summary>
/// The few GL calls rlgl does not offer, looked up once in the system's GL library. Where it cannot
/// be found, each call says so and the caller does what rlgl can.
/// </summary>
internal static unsafe class NativeGl
{
    private const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;

    private static readonly delegate* unmanaged<uint, void> clear = (delegate* unmanaged<uint, void>)Find("glClear");

    /// <summary>
    /// Clears colour, depth and stencil at once, the colour to rlgl's clear colour; false when GL's
    /// own entry was not found. The stencil is cleared though nothing uses it: the window's depth
    /// buffer shares its words with it, and software GL clears depth alone a word at a time, keeping
    /// the stencil's byte, where it fills depth and stencil together as plain memory. At 540 x 960
    /// that is some 4 ms of its threads' time a frame.
    /// </summary>
    public static bool ClearAll()
    {
        if (clear == null) return false;
        clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
        return true;
    }

    private static nint Find(string name)
    {
        if (OperatingSystem.IsWindows()) return Export("opengl32.dll", name);
        if (OperatingSystem.IsMacOS()) return Export("/System/Library/Frameworks/OpenGL.framework/OpenGL", name);
        // GLX hands out every GL entry; its library is loaded already (the window's), libGL would be a new one.
        var lookUp = (delegate* unmanaged<byte*, nint>)Export("libGLX.so.0", "glXGetProcAddressARB");
        if (lookUp != null)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* at = bytes)
            {
                if (lookUp(at) is var entry and not 0) return entry;
            }
        }
        return Export("libGL.so.1", name);
    }

    private static nint Export(string library, string name) =>
        NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var entry) ? entry : 0;
}
