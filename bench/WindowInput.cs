using System.Diagnostics;
using System.Globalization;

namespace Tumbleberry.Bench;

/// <summary>Real input to the game's window through xdotool, as a player's pointer and keys reach it.</summary>
public static class WindowInput
{
    /// <summary>The game's window, waited for until it is visible.</summary>
    public static string GameWindow() => Xdotool("search", "--sync", "--onlyvisible", "--name", "^Tumbleberry$").Split('\n')[0].Trim();

    /// <summary>
    /// A press at window pixel (<paramref name="x"/>, <paramref name="y"/>), held past a frame (longer on a loaded
    /// machine): a press and its release within one frame can be missed.
    /// </summary>
    public static void Press(string window, int x, int y)
    {
        Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "mousedown", "1");
        Thread.Sleep(Hold());
        Xdotool("mouseup", "1");
    }

    public static string Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    /// <summary>The load average of the last minute, as /proc/loadavg gives it.</summary>
    public static double Load() =>
        double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);

    private static TimeSpan Hold() => TimeSpan.FromSeconds(Math.Clamp(0.1 * Load() / Environment.ProcessorCount, 0.1, 0.5));
}
