using System.Runtime.InteropServices;

namespace Keyfall.Engine.Raylib.Window;

/// <summary>
/// Checks that a window can be opened before raylib tries: GLFW without a display logs an error and the next
/// GL call crashes the process, which a player or a CI log would only see as a segfault.
/// </summary>
public static partial class DisplayProbe
{
    public const string NoDisplayMessage =
        "keyfall: no display to open a window on (DISPLAY is not set or the X server does not answer). " +
        "Start one (for example: Xvfb :95 & export DISPLAY=:95) or run with --headless.";

    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // raylib's desktop build talks X11; a pure Wayland session still needs XWayland's DISPLAY
            reason = string.IsNullOrEmpty(wayland) ? "DISPLAY is not set" : "only WAYLAND_DISPLAY is set; the window needs X11 (XWayland)";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                reason = $"the X server at DISPLAY={display} does not answer";
                return false;
            }
            XCloseDisplay(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true; // no libX11 to ask: let GLFW try and report
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
