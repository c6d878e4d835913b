using System.Diagnostics;
using System.Globalization;
using System.Text;
using Corvane.Core.JsonUtil;
using Corvane.Core.Threading;

namespace Corvane.Core.Util.Profiling;

/// <summary>The counts of one bucket: outgoing (output) and incoming (input) transfers, their sizes and callers.</summary>
internal sealed class TransferBucket
{
    public ulong OutTransfers { get; private set; }

    public ulong OutBytes { get; private set; }

    public ulong InTransfers { get; private set; }

    public ulong InBytes { get; private set; }

    public List<ulong> OutSizes { get; } = [];

    public List<ulong> InSizes { get; } = [];

    public HashSet<string> Callers { get; } = new(StringComparer.Ordinal);

    public bool IsDetected => OutTransfers + InTransfers > 0;

    public void Add(bool outgoing, ulong bytes, string caller)
    {
        if (outgoing)
        {
            OutTransfers++;
            OutBytes += bytes;
            OutSizes.Add(bytes);
        }
        else
        {
            InTransfers++;
            InBytes += bytes;
            InSizes.Add(bytes);
        }

        Callers.Add(caller);
    }

    public TransferBucket Copy()
    {
        var copy = new TransferBucket
        {
            OutTransfers = OutTransfers,
            OutBytes = OutBytes,
            InTransfers = InTransfers,
            InBytes = InBytes,
        };
        copy.OutSizes.AddRange(OutSizes);
        copy.InSizes.AddRange(InSizes);
        copy.Callers.UnionWith(Callers);
        return copy;
    }
}

/// <summary>The words one profiler's report and summary use.</summary>
internal sealed record ProfilerVocabulary(
    string Title,
    string Traffic,
    string Outgoing,
    string Incoming,
    string Targets,
    string Target,
    string ProfilingType);

/// <summary>A place in the code: how often its scope was opened and what moved while it was.</summary>
internal sealed class ScopeBucket(string name)
{
    public string Name { get; } = name;

    public ulong Calls { get; set; }

    public TransferBucket Transfers { get; init; } = new();

    public ScopeBucket Copy() => new(Name) { Calls = Calls, Transfers = Transfers.Copy() };
}

/// <summary>What a profiler has counted, kept in insertion order so reports read in the order things happened.</summary>
internal sealed class ProfilerBook(int scopeCapacity, int targetCapacity)
{
    private readonly Lock _gate = new();
    private Dictionary<string, ScopeBucket> _scopes = new(scopeCapacity, StringComparer.Ordinal);
    private Dictionary<string, TransferBucket> _targets = new(targetCapacity, StringComparer.Ordinal);
    private TransferBucket _total = new();

    public bool IsEmpty
    {
        get
        {
            lock (_gate)
            {
                return _scopes.Count == 0 && _targets.Count == 0 && !_total.IsDetected;
            }
        }
    }

    public void BeginScope(string name)
    {
        lock (_gate)
        {
            Scope(name).Calls++;
        }
    }

    public void Register(bool outgoing, string target, ulong bytes, string? scopeName, string caller)
    {
        lock (_gate)
        {
            if (!_targets.TryGetValue(target, out var bucket))
            {
                bucket = new TransferBucket();
                _targets[target] = bucket;
            }

            bucket.Add(outgoing, bytes, caller);
            if (scopeName is not null)
            {
                Scope(scopeName).Transfers.Add(outgoing, bytes, caller);
            }

            _total.Add(outgoing, bytes, caller);
        }
    }

    public (List<ScopeBucket> Scopes, List<(string Target, TransferBucket Transfers)> Targets, TransferBucket Total) Snapshot()
    {
        lock (_gate)
        {
            return (
                [.. _scopes.Values.Where(static s => s.Calls > 0 || s.Transfers.IsDetected).Select(static s => s.Copy())],
                [.. _targets.Select(static t => (t.Key, t.Value.Copy()))],
                _total.Copy());
        }
    }

    public void Restore(List<ScopeBucket> scopes, List<(string Target, TransferBucket Transfers)> targets, TransferBucket total)
    {
        lock (_gate)
        {
            _scopes = scopes.ToDictionary(static s => s.Name, static s => s.Copy(), StringComparer.Ordinal);
            _targets = targets.ToDictionary(static t => t.Target, static t => t.Transfers.Copy(), StringComparer.Ordinal);
            _total = total.Copy();
        }
    }

    public void Reset()
    {
        lock (_gate)
        {
            _scopes.Clear();
            _targets.Clear();
            _total = new TransferBucket();
        }
    }

    private ScopeBucket Scope(string name)
    {
        if (!_scopes.TryGetValue(name, out var scope))
        {
            scope = new ScopeBucket(name);
            _scopes[name] = scope;
        }

        return scope;
    }
}

/// <summary>The report text and the summary JSON both profilers give.</summary>
internal static class ProfilerReport
{
    private const int SignificantDigits = 6;

    public static string TrafficText(TransferBucket bucket, ProfilerVocabulary words) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "{6}={0} bytes ({1} transfers), {7}={2} bytes ({3} transfers), {6}_average={4} bytes, {7}_average={5} bytes",
            bucket.OutBytes,
            bucket.OutTransfers,
            bucket.InBytes,
            bucket.InTransfers,
            RoundSignificant(Average(bucket.OutBytes, bucket.OutTransfers)),
            RoundSignificant(Average(bucket.InBytes, bucket.InTransfers)),
            words.Outgoing,
            words.Incoming);

    public static string Text(
        ProfilerVocabulary words,
        IEnumerable<(string Name, TransferBucket Transfers, ulong Calls)> places,
        IEnumerable<(string Target, TransferBucket Transfers)> targets,
        TransferBucket total)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"\n{words.Title} Profiling Results:\nTotal: {TrafficText(total, words)}\n------------\n");
        text.Append(CultureInfo.InvariantCulture, $"{words.Title} {words.Traffic} per places in code:\n");
        foreach (var (name, transfers, calls) in places)
        {
            text.Append(CultureInfo.InvariantCulture, $"{name}: {TrafficText(transfers, words)}, calls={calls}\n");
        }

        text.Append(CultureInfo.InvariantCulture, $"\n------------\n{words.Title} {words.Traffic} per {words.Targets}:\n");
        foreach (var (target, transfers) in targets)
        {
            text.Append(CultureInfo.InvariantCulture, $"{target}: {TrafficText(transfers, words)}\n");
        }

        return text.ToString();
    }

    public static string Summary(
        ProfilerVocabulary words, string runId, IEnumerable<(string Target, TransferBucket Transfers)> targets, TransferBucket total)
    {
        var summary = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["runId"] = runId,
            ["profilingType"] = words.ProfilingType,
            ["dateTime"] = TimeUtil.CurrentDateTime().ToString("o", CultureInfo.InvariantCulture),
        };
        AddDirections(summary, total, words);
        summary[words.Targets] = targets.Select(t =>
        {
            var entry = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                [words.Target] = t.Target,
                [words.Target + "Callers"] = t.Transfers.Callers.Order(StringComparer.Ordinal).ToList(),
            };
            AddDirections(entry, t.Transfers, words);
            return entry;
        }).ToList();
        return Json.Serialize(summary);
    }

    /// <summary>
    /// <paramref name="value"/> to six significant digits, halves to even; 0 stays 0.
    /// </summary>
    public static double RoundSignificant(double value)
    {
        if (value == 0 || !double.IsFinite(value))
        {
            return value;
        }

        // Six digits after the leading one's position, as decimals where they fit, so 136.6666 prints as 136.667.
        var magnitude = Math.Abs(value);
        var decimals = SignificantDigits - ((int)Math.Floor(Math.Log10(magnitude)) + 1);
        if (decimals is >= 0 and <= 15)
        {
            return Math.Sign(value) * Math.Round(magnitude, decimals, MidpointRounding.ToEven);
        }

        var scale = Math.Pow(10, -decimals);
        return Math.Sign(value) * Math.Round(magnitude / scale, MidpointRounding.ToEven) * scale;
    }

    public static double Median(List<ulong> sizes)
    {
        if (sizes.Count == 0)
        {
            return 0;
        }

        var sorted = sizes.Order().ToList();
        var middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + (double)sorted[middle]) / 2;
    }

    /// <summary>"Type/Method" of the first caller outside the profilers and their registration hooks.</summary>
    public static string CallerId()
    {
        foreach (var frame in new StackTrace(1, false).GetFrames())
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType;
            while (type is not null && type.Name.StartsWith('<'))
            {
                type = type.DeclaringType;
            }

            if (type is null || IsProfilerType(type))
            {
                continue;
            }

            return string.Format(CultureInfo.InvariantCulture, "{0}/{1}", type.Name, method!.Name);
        }

        return "unknown/unknown";
    }

    private static bool IsProfilerType(Type type) =>
        type.Namespace is "Corvane.Core.Util.Profiling" or "Corvane.Core.Net.Profiling" or "Corvane.Core.Util.Storage.Profiling"
        || type == typeof(StorageRegistrationExecutor) || type == typeof(FileInSystem);

    private static double Average(ulong bytes, ulong transfers) => transfers == 0 ? 0 : (double)bytes / transfers;

    private static void AddDirections(Dictionary<string, object?> into, TransferBucket bucket, ProfilerVocabulary words)
    {
        into[words.Outgoing + "TransfersSummary"] = Direction(words.Outgoing, bucket.OutTransfers, bucket.OutBytes, bucket.OutSizes);
        into[words.Incoming + "TransfersSummary"] = Direction(words.Incoming, bucket.InTransfers, bucket.InBytes, bucket.InSizes);
    }

    private static Dictionary<string, object?> Direction(string name, ulong transfers, ulong bytes, List<ulong> sizes) =>
        new(StringComparer.Ordinal)
        {
            [name + "Transfers"] = transfers,
            [name + "BytesTotal"] = bytes,
            [name + "BytesMin"] = sizes.Count == 0 ? 0UL : sizes.Min(),
            [name + "BytesMax"] = sizes.Count == 0 ? 0UL : sizes.Max(),
            [name + "BytesMean"] = RoundSignificant(Average(bytes, transfers)),
            [name + "BytesMedian"] = RoundSignificant(Median(sizes)),
        };
}

/// <summary>The innermost open scope of each thread, per profiler, so nested scopes book to the inner one.</summary>
internal sealed class ScopeStack
{
    // One per profiler, living as long as the process: thread-static storage needs no disposal.
    [ThreadStatic]
    private static Dictionary<ScopeStack, string?>? _perThread;

    public string? Current
    {
        get => _perThread is { } map && map.TryGetValue(this, out var name) ? name : null;
        set => (_perThread ??= [])[this] = value;
    }
}

/// <summary>A profiler's counting, shared by the network and storage fronts; nothing is counted until activated.</summary>
internal sealed class ProfilerEngine(ProfilerVocabulary words, int scopeCapacity, int targetCapacity)
{
    private ProfilerBook? _book;
    private volatile bool _activated;

    public ProfilerVocabulary Words { get; } = words;

    /// <summary>Whether this build carries profiling at all; off in the shipped build, where activation does nothing.</summary>
    public bool Built { get; set; }

    public bool Activated => Built && _activated;

    public ScopeStack Scopes { get; } = new();

    /// <summary>The lazily made single book.</summary>
    public ProfilerBook Book => LazyInitializer.EnsureInitialized(ref _book, () => new ProfilerBook(scopeCapacity, targetCapacity));

    public bool Activate()
    {
        if (Built)
        {
            _activated = true;
        }

        return Activated;
    }

    public void Deactivate() => _activated = false;

    public void Register(bool outgoing, string target, long bytes)
    {
        if (!Activated)
        {
            return;
        }

        Book.Register(outgoing, target, bytes < 0 ? 0UL : (ulong)bytes, Scopes.Current, ProfilerReport.CallerId());
    }

    public void BeginScope(string name)
    {
        if (Activated)
        {
            Book.BeginScope(name);
        }
    }

    public ProfilerState? SaveState()
    {
        if (!Activated)
        {
            return null;
        }

        var (scopes, targets, total) = Book.Snapshot();
        return new ProfilerState(scopes, targets, total);
    }

    public void SetState(ProfilerState? state)
    {
        if (Activated && state is not null)
        {
            Book.Restore(state.Scopes, state.Targets, state.Total);
        }
    }
}

/// <summary>
/// Makes a scope the thread's innermost while it is open and puts its parent back when it ends; with profiling
/// off nothing is marked.
/// </summary>
internal sealed class ScopeMark
{
    private readonly ProfilerEngine _engine;
    private readonly string _name;
    private readonly bool _marked;
    private bool _ended;

    public ScopeMark(ProfilerEngine engine, string name)
    {
        _engine = engine;
        _name = name;
        Parent = engine.Scopes.Current;
        if (engine.Activated)
        {
            engine.Scopes.Current = name;
            _marked = true;
        }
    }

    public string? Parent { get; }

    /// <summary>Puts the parent back, once.</summary>
    public void End()
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        if (_marked && string.Equals(_engine.Scopes.Current, _name, StringComparison.Ordinal))
        {
            _engine.Scopes.Current = Parent;
        }
    }
}

/// <summary>A profiler's saved counts, to be put back with its <c>SetState</c>.</summary>
public sealed class ProfilerState
{
    internal ProfilerState(List<ScopeBucket> scopes, List<(string Target, TransferBucket Transfers)> targets, TransferBucket total)
    {
        Scopes = scopes;
        Targets = targets;
        Total = total;
    }

    internal List<ScopeBucket> Scopes { get; }

    internal List<(string Target, TransferBucket Transfers)> Targets { get; }

    internal TransferBucket Total { get; }
}

/// <summary>
/// A named place in the code; transfers registered on this thread while it is open are booked to it, and it remembers
/// the scope it opened inside.
/// </summary>
public abstract class ProfilingScopeBase : IDisposable
{
    private readonly ScopeMark _mark;

    private protected ProfilingScopeBase(ProfilerEngine engine, string? name, string uid)
    {
        Name = name ?? "null";
        Uid = uid;
        _mark = new ScopeMark(engine, Name);
        engine.BeginScope(Name);
    }

    public string Name { get; }

    public string Uid { get; }

    public string? Parent => _mark.Parent;

    public void Dispose()
    {
        _mark.End();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The single holder of one profiler's counts, made on first use.</summary>
public abstract class ProfilerScopeManagerBase
{
    private readonly ProfilerEngine _engine;

    private protected ProfilerScopeManagerBase(ProfilerEngine engine) => _engine = engine;

    public bool IsEmpty => _engine.Book.IsEmpty;

    public void Reset() => _engine.Book.Reset();

    public void Dispose()
    {
        _engine.Book.Reset();
        _engine.Deactivate();
    }
}
