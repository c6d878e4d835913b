using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Platform.Backend;

/// <summary>
/// The journal's file: one JSON document rewritten whole and atomically (flushed to the disk, then renamed over the
/// last) at every change of it, so a kill leaves the one before or the one after. A file that cannot be read, or a
/// folder in its place, is set aside, never overwritten, and the journal starts empty. A write that fails (a full
/// disk) is tried again at the next change, and whenever the data folder's failed writes are retried.
/// </summary>
public sealed partial class BackendJournal
{
    private const int Version = 1;

    // The file's metadata comes from generated code: built by reflection, the first save of a session made some
    // 400 KB of it, at the end of the first level won.
    private static readonly JsonSerializerOptions FileJson = new(WireJson.Options) { WriteIndented = false, TypeInfoResolver = JournalJson.Default };

    // Used under the journal's lock, as every save is.
    private readonly ArrayBufferWriter<byte> _saveBuffer = new();
    private Utf8JsonWriter? _saveWriter;

    // What a save writes, refilled at each: the entries kept and the bases, in the journal's own order.
    private readonly List<Entry> _savedEntries = [];
    private readonly Dictionary<string, StoredBase?> _savedBases = new(StringComparer.Ordinal);

    private void Load()
    {
        if (FilePath is not null && Directory.Exists(FilePath))
        {
            SetAsideUnreadable("a folder stands in its place");
        }

        if (FilePath is null || !File.Exists(FilePath))
        {
            return;
        }

        JournalFile? file;
        try
        {
            file = JsonSerializer.Deserialize<JournalFile>(File.ReadAllBytes(FilePath), FileJson);
            if (file is null || file.Version != Version || file.Entries is null || file.Bases is null)
            {
                throw new JsonException("not a journal of version " + Version);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SetAsideUnreadable(e.Message);
            return;
        }

        _tick = file.Tick;
        _sequence = file.Sequence;
        foreach (var entry in file.Entries)
        {
            if (entry.RequestId is { Length: > 0 } && entry.Path is { Length: > 0 } && entry.Body is not null)
            {
                entry.Effect ??= ChangeEffect.None;
                entry.Keep = true;
                entry.Label ??= entry.Path;
                _entries.Add(entry);
            }
        }

        foreach (var (key, stored) in file.Bases)
        {
            if (stored is not null)
            {
                _bases[key] = stored;
            }
        }

        if (PendingCount > 0)
        {
            _logger.Info($"The journal holds {PendingCount} change(s) the backend has not answered; they go again under their own ids.");
        }
    }

    private void SetAsideUnreadable(string why)
    {
        try
        {
            var aside = SetAside.Move(FilePath!);
            _folder?.NoteSetAside(FilePath!);
            _logger.Error($"The journal {FilePath} could not be read ({why}); it was kept as {aside} and a new one is started.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is, the next write would replace it: it is kept and nothing is written.
            _keepingUnreadableFile = true;
            _logger.Error($"The journal {FilePath} could not be read ({why}) nor moved aside ({e.Message}); changes stay in memory this time.");
        }
    }

    private void Save()
    {
        if (FilePath is null || _keepingUnreadableFile)
        {
            return;
        }

        // A change not to be kept fails without its answer, so a later start must not send it.
        _savedEntries.Clear();
        foreach (var entry in _entries)
        {
            if (entry.Keep)
            {
                _savedEntries.Add(entry);
            }
        }

        _savedBases.Clear();
        foreach (var (key, stored) in _bases)
        {
            _savedBases.Add(key, stored);
        }

        var file = new JournalFile(Version, _tick, _sequence, _savedEntries, _savedBases);
        try
        {
            // Written through one kept buffer: every level's end saves the whole journal, and a fresh array each time
            // would be garbage the size of the file.
            _saveBuffer.ResetWrittenCount();
            if (_saveWriter is null)
            {
                // The options the serializer's own writer would take from the file's, so the bytes are the same.
                _saveWriter = new Utf8JsonWriter(_saveBuffer, new JsonWriterOptions { Encoder = FileJson.Encoder, Indented = FileJson.WriteIndented });
            }
            else
            {
                _saveWriter.Reset(_saveBuffer);
            }

            JsonSerializer.Serialize(_saveWriter, file, FileJson);
            _saveWriter.Flush();
            AtomicFile.WriteAllBytes(FilePath, _saveBuffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailing)
            {
                _logger.Error($"The journal {FilePath} could not be written ({e.Message}); changes stay in memory and it is written again at the next change.");
            }

            _saveFailing = true;
            _folder?.FailedWrites.Failed(FilePath, e, SaveAgain);
            return;
        }

        if (_saveFailing)
        {
            _saveFailing = false;
            _logger.Info($"The journal {FilePath} is written again.");
        }

        _folder?.FailedWrites.Succeeded(FilePath);
    }

    /// <summary>Writes the journal as it stands now; how it went reaches the data folder's failed writes.</summary>
    public void SaveAgain()
    {
        lock (_lock)
        {
            Save();
        }
    }

    [JsonSerializable(typeof(JournalFile))]
    private sealed partial class JournalJson : JsonSerializerContext;

    private sealed record JournalFile(int Version, long Tick, long Sequence, List<Entry> Entries, Dictionary<string, StoredBase?> Bases);

    private sealed record StoredBase(long Tick, JsonElement State);

    private sealed class Entry
    {
        public long Sequence { get; set; }

        public string RequestId { get; set; } = string.Empty;

        public string Path { get; set; } = string.Empty;

        /// <summary>The exact body sent, every time.</summary>
        public string Body { get; set; } = string.Empty;

        public ChangeEffect Effect { get; set; } = ChangeEffect.None;

        public string Label { get; set; } = string.Empty;

        /// <summary>The flow the change is a step of, with its place in it; null for a change of its own.</summary>
        public string? Flow { get; set; }

        /// <summary>The sequence of the flow's first step: the same for every step of one flow.</summary>
        public long FlowId { get; set; }

        /// <summary>Whether each step stands on the one before: a refused step drops those after it.</summary>
        public bool Chained { get; set; }

        public int Step { get; set; }

        public int Steps { get; set; }

        /// <summary>Epoch seconds of the device clock when it was written.</summary>
        public long WrittenAt { get; set; }

        /// <summary>The tick of its answer; null while it waits.</summary>
        public long? CommittedAt { get; set; }

        [JsonIgnore]
        public bool Keep { get; set; } = true;

        [JsonIgnore]
        public TaskCompletionSource<ChangeOutcome>? Waiter { get; set; }
    }
}
