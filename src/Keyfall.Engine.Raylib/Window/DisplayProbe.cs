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
        bool ok = TryOpen(out reason, out var handle);
        Release(handle);
        return ok;
    }

    /// <summary>
    /// Opens a connection to the display and hands it back, to be released with <see cref="Release"/> once the window
    /// is up. An X server with no clients left resets itself and drops connections made meanwhile, so closing the probe's
    /// connection right before GLFW opens its own makes GLFW fail now and then (and raylib then crashes).
    /// </summary>
    public static bool TryOpen(out string reason, out IntPtr connection)
    {
        reason = "";
        connection = IntPtr.Zero;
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
            // a server in the middle of its reset refuses for a moment: try for about a second
            for (int attempt = 0; attempt < 20; attempt++)
            {
                connection = XOpenDisplay(display);
                if (connection != IntPtr.Zero) return true;
                Thread.Sleep(50);
            }
            reason = $"the X server at DISPLAY={display} does not answer";
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true; // no libX11 to ask: let GLFW try and report
        }
    }

    public static void Release(IntPtr connection)
    {
        if (connection != IntPtr.Zero) XCloseDisplay(connection);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
