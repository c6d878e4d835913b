using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Platform.Tests.Preferences;

/// <summary>Collects console entries that mention <c>filter</c> while alive (other tests log in parallel).</summary>
public sealed class ConsoleCapture : IConsoleSink, IDisposable
{
    private readonly string filter;
    private readonly List<(ConsoleEntryKind Kind, string Text)> entries = [];

    public ConsoleCapture(string filter)
    {
        this.filter = filter;
        EngineConsole.AddSink(this);
    }

    public IReadOnlyList<(ConsoleEntryKind Kind, string Text)> Entries
    {
        get
        {
            lock (entries)
            {
                return [.. entries];
            }
        }
    }

    public void Write(ConsoleEntryKind kind, string text, Exception? exception)
    {
        if (text.Contains(filter, StringComparison.Ordinal))
        {
            lock (entries)
            {
                entries.Add((kind, text));
            }
        }
    }

    public void Dispose() => EngineConsole.RemoveSink(this);
}
