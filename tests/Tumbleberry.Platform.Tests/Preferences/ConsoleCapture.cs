/*
 * Registers itself as an engine console sink on construction and unregisters on disposal, so a
 * test wraps it in a using block around the code whose messages it checks.
 */
using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Platform.Tests.Preferences;

/// <summary>Collects console entries that mention <c>filter</c> while alive (other tests log in parallel).</summary>
public sealed class ConsoleCapture : IConsoleSink, IDisposable
{
    private readonly string _filter;
    private readonly List<(ConsoleEntryKind Kind, string Text)> _entries = [];

    public ConsoleCapture(string filter)
    {
        // Set before registering, since Write may be called from another thread as soon as the
        // sink is known.
        this._filter = filter;
        EngineConsole.AddSink(this);
    }

    public IReadOnlyList<(ConsoleEntryKind Kind, string Text)> Entries
    {
        get
        {
            lock (_entries)
            {
                // A copy, so callers can enumerate it while further entries arrive.
                return [.. _entries];
            }
        }
    }

    public void Write(ConsoleEntryKind kind, string text, Exception? exception)
    {
        if (text.Contains(_filter, StringComparison.Ordinal))
        {
            lock (_entries)
            {
                _entries.Add((kind, text));
            }
        }
    }

    public void Dispose() => EngineConsole.RemoveSink(this);
}
