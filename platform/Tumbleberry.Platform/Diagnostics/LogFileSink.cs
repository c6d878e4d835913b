using System.Text;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Platform.Diagnostics;

/// <summary>
/// Console sink that keeps every entry in a log file (the host puts it in the data folder). Each entry is
/// flushed as it is written, so the file holds everything up to a crash.
/// </summary>
public sealed class LogFileSink : IConsoleSink, IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;

    /// <param name="path">The log file; its folder is made when missing.</param>
    /// <param name="append">Keep an existing file's lines; by default each run starts a fresh file.</param>
    public LogFileSink(string path, bool append = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // A folder where the log belongs would stop the game before its first line; it is kept, under another name.
        if (Directory.Exists(Path))
        {
            SetAsidePath = SetAside.Move(Path);
        }

        var stream = new FileStream(Path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    public string Path { get; }

    /// <summary>Where a folder that stood at <see cref="Path"/> was moved, or null.</summary>
    public string? SetAsidePath { get; }

    public void Write(ConsoleEntryKind kind, string text, Exception? exception)
    {
        lock (_gate)
        {
            _writer?.WriteLine(text);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
