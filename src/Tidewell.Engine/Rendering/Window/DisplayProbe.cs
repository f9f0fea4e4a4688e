using System.Runtime.InteropServices;

namespace Tidewell.Engine;

/// <summary>
/// Checks on Linux that the X display can be opened and offers OpenGL (GLX) before the window is created: the
/// native window library crashes the process, instead of failing, when it cannot reach a display.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a window can be tried, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display: DISPLAY is not set";
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return $"no display: X display '{name}' cannot be opened";
            try
            {
                if (!HasGlx(display)) return $"X display '{name}' offers no OpenGL (GLX)";
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11/OpenGL client libraries are missing ({e.Message})";
        }
        return null;
    }

    private static bool HasGlx(nint display) => glXQueryExtension(display, out _, out _) != 0;

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);
}
