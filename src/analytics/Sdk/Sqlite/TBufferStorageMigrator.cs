using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tarnwell.Analytics.Batch;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Analytics;

/// <summary>
/// Moves the events an earlier run left in the encrypted line file into the SQLite store, once. The file is read from
/// its last line to its first; every line's own encrypted text becomes one row. Every 100 lines, and at the end, the
/// rows are committed together with a note of where the file is to be cut, and only then is the file cut behind the
/// lines taken: a kill before the commit leaves the lines in the file and none in the store, a kill between the commit
/// and the cut is finished by the next start from that note, so no line is lost or stored twice.
/// </summary>
public sealed class TBufferStorageMigrator : IDisposable
{
    public const int LinesBetweenCuts = 100;

    private static readonly Logger Log = Logger.Factory.Create<TBufferStorageMigrator>();

    private readonly TBufferStorageSqlite _bufferStorage;
    private readonly TFileMigrationUtils _fileMigrationUtils;
    private readonly TFileShrinkBehavior _fileShrinkBehavior;
    private IBatchInsertEvent? _batch;
    private bool _failed;

    public TBufferStorageMigrator(string fileName, TBufferStorageSqlite bufferStorage, TFileShrinkBehavior fileShrinkBehavior)
    {
        _bufferStorage = bufferStorage ?? throw new ArgumentNullException(nameof(bufferStorage));
        _fileShrinkBehavior = fileShrinkBehavior;
        _fileMigrationUtils = new TFileMigrationUtils(fileName);
        Log.Debug("Legacy Buffer Shrink Behavior: {0}", fileShrinkBehavior);
    }

    public bool Exists => _fileMigrationUtils.Exists;

    /// <summary>The sizes of the chunks the file was read in, for the checks of a long line.</summary>
    internal IReadOnlyList<int> ChunkSizes => _fileMigrationUtils.ChunkSizes;

    /// <summary>The store's migration at the buffer's start: skipped once it succeeded, tried again after a failure.</summary>
    internal static void RunIfNecessary(TBufferStorageSqlite store)
    {
        if (!store.IsReady())
        {
            Log.Error("Cannot run migration because Sqlite is not ready.");
            return;
        }

        var path = store.LegacyBufferFilePath;
        if (path is null || !File.Exists(path))
        {
            Log.Debug("Legacy Buffer migration requested but the buffer file is not exists.");
            return;
        }

        FinishInterruptedCut(store, path);
        var meta = store.Meta;
        var dateline = meta.GetMigrationDatelineUtc();
        if (meta.IsMigrationSuccess())
        {
            Log.Debug("Migration was completed previously at the timestamp: " + DatelineText(dateline));
            store.MigrationState = TBufferSqliteMigrationState.AlreadyMigrated;
            return;
        }

        if (dateline > 0)
        {
            Log.Debug("Last migration attempt failed at timestamp: {0}. We are going to try again.", dateline);
        }

        Log.Debug("Beginning for migration...");
        int count;
        bool migrated;
        using (var migrator = new TBufferStorageMigrator(path, store, TFileShrinkBehavior.After100LinesCaptured))
        {
            migrated = migrator.TryMigrate(out count);
        }

        if (migrated)
        {
            Log.Debug("Migration completed with event count: {0}", count);
            meta.SetMigrationSuccess(true);
            store.MigrationState = TBufferSqliteMigrationState.Success;
        }
        else
        {
            Log.Error("Migration has failed.");
            meta.SetMigrationSuccess(false);
            store.MigrationState = TBufferSqliteMigrationState.Failure;
        }

        meta.SetMigrationDatelineUtc(store.NowEpochSeconds());
        meta.SetMigratedEventCount(count);
    }

    /// <summary>Reads the whole file into the store; false when a line's row could not be stored.</summary>
    public bool TryMigrate(out int eventCount)
    {
        if (!Exists)
        {
            Log.Debug("Legacy Buffer is not exists. Migration is not needed.");
            eventCount = 0;
            return false;
        }

        var started = _bufferStorage.Clock.GetTimestamp();
        bool read;
        using (_batch = BatchEventFactory.CreateBatchInsertEvent(_bufferStorage))
        {
            _batch.BeginTransaction();
            _fileMigrationUtils.AfterLineCaptured = AfterLineCaptured;
            read = _fileMigrationUtils.ReadAllLinesReverseSync(CaptureLine) && !_failed;
            eventCount = _fileMigrationUtils.TotalValidEventProcessed;

            if (_failed)
            {
                // A commit failed: what it held is not on disk, so nothing more is cut.
                _bufferStorage.RollbackTransaction();
            }
            else if (!CommitThenCut(read ? 0 : _fileMigrationUtils.Position))
            {
                // Whatever stopped the read, the rows taken so far are kept, and the file is cut behind exactly those.
                read = false;
            }
        }

        _batch = null;
        var seconds = (float)(_bufferStorage.Clock.GetElapsedTime(started).TotalMilliseconds / 1000.0);
        if (read)
        {
            ClearPendingCut(_bufferStorage);
            Log.Debug(
                "Migration completed and took: {0}s with total '{1}' lines and valid events: '{2}'.",
                seconds,
                _fileMigrationUtils.TotalLineProcessed,
                eventCount);
        }
        else
        {
            Log.Error("Migration has failed and took: {0}s after total '{1}' lines.", seconds, _fileMigrationUtils.TotalLineProcessed);
        }

        _fileMigrationUtils.Dispose();
        return read;
    }

    /// <summary>Cuts the file now, under the shrink rule; the final cut (<paramref name="finalize"/>) always cuts.</summary>
    public void ShrinkLegacyBuffer(bool finalize)
    {
        if (!finalize && _fileShrinkBehavior == TFileShrinkBehavior.After100LinesCaptured
            && (_fileMigrationUtils.TotalLineProcessed <= 0 || _fileMigrationUtils.TotalLineProcessed % LinesBetweenCuts != 0))
        {
            return;
        }

        // The open transaction commits first: the file loses no line whose row is not on disk.
        if (!CommitThenCut(_fileMigrationUtils.Position))
        {
            _failed = true;
            return;
        }

        _batch?.BeginTransaction();
    }

    public void Dispose() => _fileMigrationUtils.Dispose();

    internal static string DatelineText(long dateline)
    {
        try
        {
            return DateTimeOffset.FromUnixTimeSeconds(dateline).UtcDateTime.ToString(CultureInfo.GetCultureInfo("en-US"));
        }
        catch (ArgumentOutOfRangeException e)
        {
            Log.Error("Migration dateline conversion to DateTime has failed with an exception: " + e.Message);
            return dateline.ToString(CultureInfo.InvariantCulture);
        }
    }

    // A kill between a commit and its cut left lines in the file whose rows are stored; they are cut now, but only
    // when the file still ends with exactly the bytes the note describes.
    private static void FinishInterruptedCut(TBufferStorageSqlite store, string path)
    {
        if (!store.Meta.TryGetValue<PendingCut?>(TBufferStorageSqliteConsts.MetaKeyMigrationPendingCut, out var cut, false) || cut is null)
        {
            return;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            if (stream.Length == cut.Length && cut.Offset < cut.Length && Digest(stream, cut.Offset, cut.Length) == cut.Digest)
            {
                stream.SetLength(cut.Offset);
                stream.Flush(flushToDisk: true);
                Log.Warn("The line file's cut at {0} bytes was interrupted; its stored lines are cut now.", cut.Offset);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The interrupted cut of the line file could not be finished: " + e.Message, e);
            return;
        }

        ClearPendingCut(store);
    }

    private static void ClearPendingCut(TBufferStorageSqlite store) =>
        store.Meta.SetValue<PendingCut?>(TBufferStorageSqliteConsts.MetaKeyMigrationPendingCut, null);

    private static string Digest(Stream stream, long from, long to)
    {
        stream.Position = from;
        var bytes = new byte[checked((int)(to - from))];
        stream.ReadExactly(bytes);
        return Convert.ToHexString(SHA256.HashData(bytes));
    }

    private TFileMigrationUtils.CaptureState CaptureLine(string line)
    {
        var text = line.Trim();
        if (text.Length == 0)
        {
            return TFileMigrationUtils.CaptureState.Skip;
        }

        if (_bufferStorage.UnserializeEvent(text, out var isNull) is null)
        {
            // The line buffers skip such a line when they load the file; so does the move, or it would never finish.
            Log.Warn(isNull ? "A line of the line file holds no event (JSON null); it is skipped." : "A line of the line file cannot be read; it is skipped.");
            return TFileMigrationUtils.CaptureState.Skip;
        }

        _batch!.SetEvent(text, _bufferStorage.NowEpochSeconds());
        if (_batch.Execute() < 1)
        {
            // Neither counted nor cut: the line stays in the file for the next attempt.
            Log.Error("A line of the line file could not be stored; the migration stops and is tried again at the next start.");
            return TFileMigrationUtils.CaptureState.Decline;
        }

        _bufferStorage.MigrationProbe?.Invoke("inserted", _fileMigrationUtils.TotalLineProcessed);
        return TFileMigrationUtils.CaptureState.Accept;
    }

    private bool AfterLineCaptured()
    {
        ShrinkLegacyBuffer(false);
        return !_failed;
    }

    // Commits the open transaction with a note of the cut, then cuts; false when the commit failed (nothing is cut).
    private bool CommitThenCut(long offset)
    {
        var length = _fileMigrationUtils.FileLength;
        var cut = offset >= 0 && offset < length;
        if (cut)
        {
            var note = new PendingCut(offset, length, _fileMigrationUtils.DigestOf(offset, length));
            _bufferStorage.Meta.SetValue<PendingCut?>(TBufferStorageSqliteConsts.MetaKeyMigrationPendingCut, note);
        }

        if (!_bufferStorage.CommitTransaction())
        {
            return false;
        }

        _bufferStorage.MigrationProbe?.Invoke("committed", _fileMigrationUtils.TotalLineProcessed);
        if (cut)
        {
            _fileMigrationUtils.Shrink(offset);
            _bufferStorage.MigrationProbe?.Invoke("cut", _fileMigrationUtils.TotalLineProcessed);
        }

        return true;
    }

    /// <summary>The file is to be cut to <see cref="Offset"/> while it is <see cref="Length"/> bytes ending in the digested bytes.</summary>
    internal sealed record PendingCut(long Offset, long Length, string Digest);
}

/// <summary>Reads a line file from its last line to its first, in chunks that grow only while no whole line fits.</summary>
public sealed class TFileMigrationUtils : IDisposable
{
    public const int BufferLength = 1024;

    private static readonly Logger Log = Logger.Factory.Create<TFileMigrationUtils>();

    private readonly string _fileName;
    private readonly List<int> _chunkSizes = [];
    private FileStream? _readWriteFileStream;
    private OnCaptureLine? _onCaptureLine;
    private long _position = -1;

    public TFileMigrationUtils(string fileName)
    {
        _fileName = fileName ?? throw new ArgumentNullException(nameof(fileName));
        if (!File.Exists(fileName))
        {
            Log.Warn("Legacy Buffer File does NOT exists for migration.");
            return;
        }

        _readWriteFileStream = new FileStream(fileName, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        Log.Debug("Legacy Buffer File exists for migration...");
    }

    ~TFileMigrationUtils() => Dispose(false);

    /// <summary>The verdict on one line.</summary>
    public enum CaptureState
    {
        /// <summary>Taken: counted as a valid event.</summary>
        Accept = 0,

        /// <summary>Ignored; reading goes on.</summary>
        Skip = 1,

        /// <summary>Reading stops and fails.</summary>
        Decline = 2,
    }

    public delegate CaptureState OnCaptureLine(string line);

    public bool Exists => File.Exists(_fileName);

    /// <summary>Where the last line taken or skipped begins: everything from here on is done with; -1 before any.</summary>
    public long Position => _position;

    public long FileLength => _readWriteFileStream?.Length ?? 0;

    public int TotalLineProcessed { get; private set; }

    public int TotalValidEventProcessed { get; private set; }

    /// <summary>Asked after each line taken or skipped; false stops the read as failed.</summary>
    internal Func<bool>? AfterLineCaptured { get; set; }

    internal IReadOnlyList<int> ChunkSizes => _chunkSizes;

    public bool ReadAllLinesReverseSync(OnCaptureLine onCaptureLine)
    {
        if (_readWriteFileStream is null || !Exists)
        {
            Log.Error("The file is not exists. Therefore cannot read the file.");
            return false;
        }

        var remaining = FileLength;
        var buffer = new byte[BufferLength];
        _onCaptureLine = onCaptureLine;
        _position = -1;
        TotalLineProcessed = 0;
        while (remaining > 0)
        {
            var n = (int)Math.Min(remaining, buffer.Length);
            remaining -= n;
            var chunkOffset = remaining;
            if (!ReadIntoMemory(buffer, chunkOffset, ref n))
            {
                return false;
            }

            _chunkSizes.Add(buffer.Length);
            var end = n;
            var captured = false;
            for (var i = n - 1; i >= 0; i--)
            {
                if (buffer[i] != (byte)'\n')
                {
                    continue;
                }

                if (end - i - 1 >= 1)
                {
                    if (!CaptureLineFromBuffer(buffer, i + 1, end - i - 1, chunkOffset + i + 1))
                    {
                        return false;
                    }

                    captured = true;
                }

                end = i;
            }

            if (captured)
            {
                // The next chunk ends where the last line taken begins.
                remaining = _position;
            }
            else if (remaining > 0)
            {
                // No whole line in the chunk: a larger one ending at the same place.
                buffer = new byte[buffer.Length * 2];
                remaining += n;
            }
            else if (end > 0)
            {
                // The file's first line.
                return CaptureLineFromBuffer(buffer, 0, end, 0);
            }
        }

        return true;
    }

    public bool ReadIntoMemory(byte[] buffer, long offset, ref int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        try
        {
            _readWriteFileStream!.Seek(offset, SeekOrigin.Begin);
            length = _readWriteFileStream.ReadAtLeast(buffer.AsSpan(0, length), length, throwOnEndOfStream: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            Log.Error("The line file could not be read: " + e.Message, e);
            return false;
        }
    }

    /// <param name="fileOffset">Where the line begins in the file.</param>
    public bool CaptureLineFromBuffer(byte[] buffer, int offset, int length, long fileOffset)
    {
        CaptureState state;
        try
        {
            var line = Encoding.UTF8.GetString(buffer, offset, length).TrimEnd('\r', '\n');
            TotalLineProcessed++;
            state = _onCaptureLine!(line);
        }
        catch (Exception e)
        {
            Log.Error("An exception occurred while invoking the capture delegate: " + e.Message, e);
            return false;
        }

        if (state == CaptureState.Decline)
        {
            return false;
        }

        if (state == CaptureState.Accept)
        {
            TotalValidEventProcessed++;
        }

        _position = fileOffset;
        return AfterLineCaptured?.Invoke() ?? true;
    }

    /// <summary>Cuts the file to <paramref name="length"/> bytes and puts the cut on disk.</summary>
    public void Shrink(long length)
    {
        try
        {
            _readWriteFileStream?.SetLength(length);
            _readWriteFileStream?.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // The file keeps more lines; the note of the cut finishes it at the next start.
            Log.Warn("The line file could not be cut: " + e.Message);
        }
    }

    /// <summary>The SHA-256 of the file's bytes from <paramref name="from"/> to <paramref name="to"/>, in hexadecimal.</summary>
    internal string DigestOf(long from, long to)
    {
        var bytes = new byte[checked((int)(to - from))];
        _readWriteFileStream!.Seek(from, SeekOrigin.Begin);
        _readWriteFileStream.ReadExactly(bytes);
        return Convert.ToHexString(SHA256.HashData(bytes));
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    private void Dispose(bool disposing)
    {
        try
        {
            if (disposing)
            {
                _readWriteFileStream?.Dispose();
            }
        }
        catch (IOException)
        {
            // Closing a file only read and cut loses nothing.
        }

        _readWriteFileStream = null;
    }
}
