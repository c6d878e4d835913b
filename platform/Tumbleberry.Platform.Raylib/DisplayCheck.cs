namespace Tumbleberry.Platform.Raylib;

/// <summary>
/// The native window call crashes the whole process when there is no display to open it on, so the
/// driver looks for one first and fails with a message a person can act on.
/// </summary>
public static class DisplayCheck
{
    public const string Message =
        "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run the game on a desktop session, or under a virtual one: xvfb-run -a dotnet run --project desktop";

    public static bool HasDisplay(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        environment ??= Environment.GetEnvironmentVariable;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }

    /// <exception cref="NoDisplayException">There is no display.</exception>
    public static void EnsureDisplay(Func<string, string?>? environment = null)
    {
        if (!HasDisplay(environment))
        {
            throw new NoDisplayException(Message);
        }
    }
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
