using System.Globalization;

namespace Corvane.Cdk.Services.Common;

/// <summary>
/// The backup of a batched service's queued calls, so they survive a restart. <see cref="Init"/> hands the previous
/// run's jobs to <see cref="OnJobLoaded"/>; the owner then stores each new job, takes the current batch with
/// <see cref="BeginBatch"/> and deletes it with <see cref="EndBatch"/> once sent.
/// </summary>
public interface IBatchedJobStorage<TJob> : IDisposable
{
    event EventHandler<JobEventArgs<TJob>>? OnJobLoaded;

    event EventHandler<InsufficientJobStorageEventArgs<TJob>>? OnInsufficientJobStorage;

    bool IsDisposed { get; }

    void Init();

    void Store(TJob job);

    int BeginBatch();

    void EndBatch(int batchId);
}

/// <summary>Turns a job into one line of text, with a comma before its last part, and back.</summary>
public interface IJobSerializer<TJob>
{
    string Serialize(TJob job);

    TJob Deserialize(string data, string additional);
}

public sealed class JobEventArgs<TJob>(TJob job) : EventArgs
{
    public TJob Job { get; } = job;
}

public sealed class InsufficientJobStorageEventArgs<TJob>(TJob jobCall) : EventArgs
{
    public TJob JobCall { get; } = jobCall;
}

/// <summary>The line rules both stores keep.</summary>
public static class JobLines
{
    public const string Separator = "\n";
    public const char SeparatorChar = '\n';

    // Only the head of a line is scanned for stray control characters, as stored lines have always been.
    private const int ScannedChars = 32;

    /// <summary>Null for a line both stores can keep and read back as one job; otherwise why not.</summary>
    public static string? ValidateSerializedJobTextLine(string? line)
    {
        if (string.IsNullOrEmpty(line))
        {
            return "Serialized string is null or empty";
        }

        if (line.Length < 3)
        {
            return "Serialized string is too short";
        }

        for (var i = Math.Min(ScannedChars, line.Length) - 1; i >= 0; i--)
        {
            var c = line[i];
            if (char.IsControl(c) && !char.IsWhiteSpace(c))
            {
                return "Serialized string contains wrong char with code " + ((int)c).ToString(CultureInfo.InvariantCulture)
                    + " at position " + i.ToString(CultureInfo.InvariantCulture);
            }
        }

        // A line break anywhere would read back as two jobs, or as one torn in half.
        var lineBreak = line.AsSpan().IndexOfAny('\n', '\r');
        if (lineBreak >= 0)
        {
            return "Serialized string contains a line break at position " + lineBreak.ToString(CultureInfo.InvariantCulture);
        }

        var comma = line.LastIndexOf(',');
        if (comma < 0)
        {
            return "Serialized string does not contain 'comma' as separator";
        }

        return comma == line.Length - 1 ? "Serialized string ends with 'comma'" : null;
    }

    /// <summary>The two parts the serializer reads: before and after the last comma.</summary>
    public static (string Data, string Additional) Split(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var comma = line.LastIndexOf(',');
        return comma < 0 ? (line, string.Empty) : (line[..comma], line[(comma + 1)..]);
    }
}
