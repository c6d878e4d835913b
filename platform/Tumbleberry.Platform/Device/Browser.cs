using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Platform.Device;

/// <summary>Opens a web address in the device's browser.</summary>
public interface IBrowser
{
    void Open(Uri address);
}

/// <summary>
/// Stands in for the device's browser: the desktop build opens nothing outside the game, so the address is written to
/// the console and kept, where the player's log and tests can read it.
/// </summary>
public sealed partial class ConsoleBrowser : IBrowser
{
    public const string OpenedPrefix = "Browser: ";

    private readonly List<Uri> _opened = [];

    public IReadOnlyList<Uri> Opened => _opened;

    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);

        // Only web pages: an address from a setting must not start a program or reach a file.
        if (address.Scheme is not ("https" or "http"))
        {
            EngineConsole.LogWarning(OpenedPrefix + "not a web address, not opened: " + address.Scheme);
            return;
        }

        _opened.Add(address);
        EngineConsole.Log(OpenedPrefix + Redacted(address.AbsoluteUri));
    }

    /// <summary>
    /// The address with its "token" and "duuid" values left out: a web store page's address carries the player's
    /// integration token and device id, and the console goes to the log file.
    /// </summary>
    public static string Redacted(string address) => SecretValue().Replace(address, "$1=[redacted]");

    [System.Text.RegularExpressions.GeneratedRegex("(?i)\\b(token|duuid)=[^&#\\s]*")]
    private static partial System.Text.RegularExpressions.Regex SecretValue();
}
