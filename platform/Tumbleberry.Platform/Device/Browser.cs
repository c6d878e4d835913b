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

/// <summary>
/// The operating system's browser on a desktop: the address goes to the system's opener as one argument of a list,
/// never through a shell, and only web pages are handed over.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    private readonly Action<System.Diagnostics.ProcessStartInfo> _start;

    public SystemBrowser()
        : this(info => System.Diagnostics.Process.Start(info)?.Dispose())
    {
    }

    /// <param name="start">Runs the opener; tests record it instead.</param>
    public SystemBrowser(Action<System.Diagnostics.ProcessStartInfo> start) => _start = start ?? throw new ArgumentNullException(nameof(start));

    /// <summary>The opener of this operating system with the address as its one argument.</summary>
    public static System.Diagnostics.ProcessStartInfo StartInfo(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(address.AbsoluteUri);
        return info;
    }

    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri || address.Scheme is not ("https" or "http"))
        {
            EngineConsole.LogWarning(ConsoleBrowser.OpenedPrefix + "not a web address, not opened: " + (address.IsAbsoluteUri ? address.Scheme : "relative"));
            return;
        }

        try
        {
            _start(StartInfo(address));
            EngineConsole.Log(ConsoleBrowser.OpenedPrefix + ConsoleBrowser.Redacted(address.AbsoluteUri));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineConsole.LogWarning(ConsoleBrowser.OpenedPrefix + "the system could not open the page: " + e.Message);
        }
    }
}
