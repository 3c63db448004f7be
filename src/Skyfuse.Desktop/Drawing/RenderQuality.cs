using System.Runtime.InteropServices;

namespace Skyfuse.Desktop;

/// <summary>How the window smooths edges: multisampling, or none.</summary>
public enum Multisampling { Auto, On, Off }

/// <summary>
/// Picks the window's edge smoothing from the GL renderer. A software rasteriser spends nearly all of a frame filling
/// pixels, and 4x multisampling fills each pixel four times; there it is switched off, on a real GPU it stays on.
/// </summary>
public static class RenderQuality
{
    // Renderer strings of the software rasterisers that ship with the usual GL stacks.
    static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "lavapipe", "gdi generic", "microsoft basic render" };

    public static bool IsSoftware(string renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Whether to multisample on <paramref name="renderer"/>; an unknown renderer is taken for a GPU.</summary>
    public static bool WantsMultisampling(Multisampling choice, string renderer)
        => choice switch { Multisampling.On => true, Multisampling.Off => false, _ => !IsSoftware(renderer) };

    /// <summary>How much of a merged chunk of props (in corners) must be in view for it to be drawn merged rather than
    /// by its members in view. A GPU takes every corner for next to nothing and counts draws: always merged. A software
    /// rasteriser pays for each corner sent, seen or not, more than for a draw: merged only when mostly in view.</summary>
    public static float MergedSeenShare(bool software) => software ? 0.75f : 0f;

    const uint GlRenderer = 0x1F01;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    delegate IntPtr GetString(uint name);

    /// <summary>The GL_RENDERER string of the current context, or null when the GL library cannot be asked.</summary>
    public static string CurrentRenderer()
    {
        string[] libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var lib in libraries)
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            try
            {
                if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) continue;
                var text = Marshal.GetDelegateForFunctionPointer<GetString>(fn)(GlRenderer);
                if (text != IntPtr.Zero) return Marshal.PtrToStringAnsi(text);
            }
            catch (Exception e) when (e is MarshalDirectiveException or EntryPointNotFoundException) { }
        }
        return null;
    }
}
