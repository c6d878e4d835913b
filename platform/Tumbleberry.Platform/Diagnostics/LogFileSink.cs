using System.Text;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Platform.Diagnostics;

/// <summary>
/// Console sink that keeps every entry in a log file (the host puts it in the data folder). Each entry goes to the
/// file as it is written, so the file holds everything up to a crash. A file that stops taking lines (a full disk,
/// a failing device) is dropped for the rest of the run, with one warning to the other sinks: the log must never be
/// what stops the game.
/// </summary>
public sealed class LogFileSink : IConsoleSink, IDisposable
{
    public const string DroppedFormat = "The log file {0} cannot be written ({1}); this run keeps no log file.";

    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly object _gate = new();
    private Stream? _stream;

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

        var mode = append ? FileMode.Append : FileMode.Create;

        // Unbuffered: a write the disk refuses leaves nothing behind that closing the file would try to write again.
        _stream = new FileStream(Path, mode, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    public string Path { get; }

    /// <summary>Where a folder that stood at <see cref="Path"/> was moved, or null.</summary>
    public string? SetAsidePath { get; }

    /// <summary>Why the file was dropped, or null while it takes lines.</summary>
    public string? DroppedBecause { get; private set; }

    public void Write(ConsoleEntryKind kind, string text, Exception? exception)
    {
        string? dropped = null;
        lock (_gate)
        {
            if (_stream is not { } stream)
            {
                return;
            }

            try
            {
                stream.Write(Utf8.GetBytes(text + "\n"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                dropped = e.Message;
                DroppedBecause = dropped;
                Close(stream);
                _stream = null;
            }
        }

        if (dropped is not null)
        {
            // Outside the lock: the warning comes back through every sink, this one included.
            EngineConsole.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, DroppedFormat, Path, dropped));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stream is { } stream)
            {
                Close(stream);
                _stream = null;
            }
        }
    }

    private static void Close(Stream stream)
    {
        try
        {
            stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing is buffered; a device that fails even the close has nothing left of this run to lose.
        }
    }
}
