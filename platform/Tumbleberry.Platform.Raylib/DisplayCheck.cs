using System.Globalization;
using System.Runtime.InteropServices;

namespace Tumbleberry.Platform.Raylib;

/// <summary>
/// The native window call crashes the whole process when there is no display to open it on, or when the display
/// named does not answer, so the driver looks for one first and fails with a message a person can act on. An X
/// display is opened and closed again with the X library; a Wayland one is looked for as its socket.
/// </summary>
public static partial class DisplayCheck
{
    private static readonly object Gate = new();
    private static IntPtr _held;
    private static string? _heldName;

    public const string Message =
        "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run the game on a desktop session, or under a virtual one: xvfb-run -a dotnet run --project desktop";

    public const string NotAnsweringFormat =
        "No display: {0} is \"{1}\", and no display answers there. Run the game on a running desktop session, or under a virtual one: xvfb-run -a dotnet run --project desktop";

    /// <summary>Why no window can be opened, or null when a display is there to open it on.</summary>
    /// <param name="opensX">Whether an X display of that name opens; the X library is asked when none is given.</param>
    public static string? Problem(Func<string, string?>? environment = null, Func<string, bool>? opensX = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        environment ??= Environment.GetEnvironmentVariable;
        if (environment("DISPLAY") is { Length: > 0 } x)
        {
            return (opensX ?? OpensX)(x) ? null : string.Format(CultureInfo.InvariantCulture, NotAnsweringFormat, "DISPLAY", x);
        }

        if (environment("WAYLAND_DISPLAY") is { Length: > 0 } wayland)
        {
            var socket = Path.IsPathRooted(wayland) ? wayland : Path.Combine(environment("XDG_RUNTIME_DIR") ?? string.Empty, wayland);
            return File.Exists(socket) ? null : string.Format(CultureInfo.InvariantCulture, NotAnsweringFormat, "WAYLAND_DISPLAY", wayland);
        }

        return Message;
    }

    public static bool HasDisplay(Func<string, string?>? environment = null) => Problem(environment) is null;

    /// <exception cref="NoDisplayException">There is no display, or the one named does not answer.</exception>
    public static void EnsureDisplay(Func<string, string?>? environment = null)
    {
        if (Problem(environment) is { } problem)
        {
            throw new NoDisplayException(problem);
        }
    }

    private static bool OpensX(string name)
    {
        lock (Gate)
        {
            if (_held != IntPtr.Zero && _heldName == name)
            {
                return true;
            }
        }

        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            lock (Gate)
            {
                if (_held == IntPtr.Zero)
                {
                    // Held for the rest of the run: a server whose last client leaves resets, and the window's own
                    // connection a moment later would meet it mid-reset (a virtual display with the game alone on it).
                    (_held, _heldName) = (display, name);
                    return true;
                }
            }

            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library there is nothing to ask; the window's own start is left to tell.
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

public sealed class NoDisplayException : InvalidOperationException
{
    public NoDisplayException()
        : base(DisplayCheck.Message)
    {
    }

    public NoDisplayException(string message)
        : base(message)
    {
    }

    public NoDisplayException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
