using System.Collections.Concurrent;
using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Platform.Tests.Di;

/// <summary>Collects console entries while alive. The console is process-wide, so assert on texts unique to the test.</summary>
internal sealed class ConsoleCapture : IConsoleSink, IDisposable
{
    private readonly ConcurrentQueue<(ConsoleEntryKind Kind, string Text)> _entries = new();

    public ConsoleCapture() => EngineConsole.AddSink(this);

    public IReadOnlyList<(ConsoleEntryKind Kind, string Text)> Entries => [.. _entries];

    public bool Has(ConsoleEntryKind kind, string fragment) =>
        _entries.Any(e => e.Kind == kind && e.Text.Contains(fragment, StringComparison.Ordinal));

    public void Write(ConsoleEntryKind kind, string text, Exception? exception) => _entries.Enqueue((kind, text));

    public void Dispose() => EngineConsole.RemoveSink(this);
}
