using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Checks that an X display can be opened before raylib tries: its window creation crashes the process when
/// there is none, or when the display has no OpenGL.
/// </summary>
public static partial class DisplayProbe
{
    private const int OpenAttempts = 6;

    /// <summary>
    /// Opens a connection to the display and checks it, or returns null with the reason. The connection is to be
    /// held until the window is open: an X server resets when its last client leaves and refuses connections while
    /// it does, so a probe that closed at once would leave the window to connect in that gap.
    /// </summary>
    public static IDisposable? Open(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "";
            return new Connection(IntPtr.Zero);
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = "no display is set (DISPLAY is empty)";
            return null;
        }

        try
        {
            // A server in the middle of a reset refuses for a moment: a few tries tell that from no server at all.
            var display = XOpenDisplay(IntPtr.Zero);
            for (var attempt = 1; display == IntPtr.Zero && attempt < OpenAttempts; attempt++)
            {
                Thread.Sleep(50);
                display = XOpenDisplay(IntPtr.Zero);
            }

            if (display == IntPtr.Zero)
            {
                reason = $"the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened";
                return null;
            }

            if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
            {
                XCloseDisplay(display);
                reason = $"the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' has no OpenGL support (GLX)";
                return null;
            }

            reason = "";
            return new Connection(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr display = display;

        public void Dispose()
        {
            if (display != IntPtr.Zero)
            {
                XCloseDisplay(display);
                display = IntPtr.Zero;
            }
        }
    }
}
