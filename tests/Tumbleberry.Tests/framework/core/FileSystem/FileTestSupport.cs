using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.Framework.Core.FileSystem;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tb-files-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public string Write(string name, string content)
    {
        var path = this[name];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>The names in the folder, sorted.</summary>
    public string[] Names() => [.. Directory.EnumerateFileSystemEntries(Path).Select(p => System.IO.Path.GetFileName(p)!).Order(StringComparer.Ordinal)];

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

/// <summary>Records every line the loggers of the given types write, at every level, while it lives.</summary>
internal sealed class LogWatch : IDisposable
{
    private readonly List<(Logger Logger, LogLevel Level)> watched = [];

    public LogWatch(params Type[] types)
    {
        foreach (var type in types)
        {
            var logger = Logger.Factory.Create(type);
            watched.Add((logger, logger.Level));
            logger.Appender = Sink;
            logger.Level = LogLevel.All;
        }
    }

    public RecordingAppender Sink { get; } = new();

    public IEnumerable<string> Lines => Sink.Lines;

    public IEnumerable<LogData> At(LogLevel level) => Sink.Records.Where(r => r.LogLevel == level);

    public void Dispose()
    {
        foreach (var (logger, level) in watched)
        {
            logger.Appender = null;
            logger.Level = level;
        }
    }
}
