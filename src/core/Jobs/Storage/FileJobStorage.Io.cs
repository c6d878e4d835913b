/*
 * Does the disk work of the store on its I/O thread. LoadJobs replays the lines of earlier batch
 * files as jobs, then OpenBatch empties the file of the first batch; after that WriteJob,
 * SwitchBatch and DeleteBatch run in the order they were queued. New lines gather in _content, and
 * FlushPending rewrites the whole batch file once no further write is queued. _usedStorage follows
 * what is added and deleted, because WriteJob checks the size limit against it. A failed open or
 * write ends in OutputFailure, which takes back the unwritten lines and stops writing until the
 * next batch opens.
 */
using System.Globalization;
using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;
using Corvane.Core.Util.Storage.Profiling;

namespace Corvane.Cdk.Services.Common;

// The work of the I/O thread: loading, writing, switching and deleting batch files.
public sealed partial class FileJobStorage<TJob>
{
    // Result codes of a full disk in an I/O error's low 16 bits.
    private const int DiskFullCode = 112;
    private const int HandleDiskFullCode = 39;

    /// <summary>
    /// Init queues this ahead of OpenBatch(0), because that call empties the batch 0 file read
    /// here. A missing directory means there is nothing to load; OpenBatch creates it.
    /// </summary>
    private void LoadJobs()
    {
        if (!Preconditions.True(_path.EndsWith(_jobPath, StringComparison.Ordinal), "path.EndsWith(jobPath)") || !_fileSystem.Directory.Exists(_path))
        {
            return;
        }

        Log<FileJobStorage<TJob>>.Trace("Loading track calls from file storage.");
        lock (LockWriterObj)
        {
            string[] files;
            try
            {
                files = _fileSystem.Directory.GetFiles(_path);
            }
            catch (Exception e)
            {
                LogIoError(e, "Error while getting a file list from the directory " + _path, "Directory " + _path + " is inaccessible to get a file list");
                // A folder that cannot be listed ends only the loading: the queued OpenBatch(0)
                // still runs.
                return;
            }

            // The total is rebuilt from zero: LoadFile adds each line it reads and subtracts the
            // size of a file it deletes.
            Interlocked.Exchange(ref _usedStorage, 0);
            // The leading separator ties the match to the start of a name. With the prefix "jobs",
            // "/jobs3.txt" counts as a batch, while "/.jobs3.txt.tmp" matches only the stale mark.
            var batchMark = Path.DirectorySeparatorChar + _fileName;
            var staleMark = Path.DirectorySeparatorChar + "." + _fileName;
            // Ordinal order compares names as text, so batch 10 is loaded after batch 1 and before
            // batch 2.
            foreach (var file in files.Order(StringComparer.Ordinal))
            {
                if (file.Contains(staleMark, StringComparison.Ordinal) && file.EndsWith(".tmp", StringComparison.Ordinal))
                {
                    // A write that never reached its rename; the batch file beside it is whole.
                    TryDelete(file);
                }
                else if (file.Contains(batchMark, StringComparison.Ordinal))
                {
                    LoadFile(file);
                }
            }
        }
    }

    /// <summary>
    /// Reads the file to its end and closes it before raising any job. If reading fails part way,
    /// the lines read so far are still replayed.
    /// </summary>
    private void LoadFile(string file)
    {
        Log<FileJobStorage<TJob>>.Info("Loading jobs from file {0}.", file);
        var lines = new Queue<string>();
        var dropped = 0;
        var lineNumber = 0;
        try
        {
            using var stream = _fileSystem.FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var reader = new StreamReader(stream.Stream, Utf8);
            while (reader.ReadLine() is { } line)
            {
                lineNumber++;
                // Lines dropped below are counted too, because the whole file's size is subtracted
                // later. Three lines "a,1" count 4 bytes each with their "\n", the 12 bytes of
                // their file.
                Interlocked.Add(ref _usedStorage, reader.CurrentEncoding.GetByteCount(line + JobLines.Separator));
                lines.Enqueue(line);
                if (lines.Count > _batcherSettings!.MaxQueuedJobs)
                {
                    lines.Dequeue();
                    dropped++;
                }

                // The profiler is given two bytes per UTF-16 character, not the UTF-8 count used
                // for _usedStorage.
                StorageProfiler.RegisterStorageInputTransfer(file, 2L * line.Length);
            }
        }
        catch (Exception e)
        {
            LogIoError(
                e,
                string.Format(CultureInfo.InvariantCulture, "Error while loading track calls from file: {0} -- skipping remainder of file after line #{1}", file, lineNumber),
                "Access denied while loading track calls from file: " + file);
        }

        if (dropped > 0)
        {
            Log<FileJobStorage<TJob>>.Info("Dropped {0} calls from {1} due to queue size limits.", dropped, file);
        }

        var loaded = 0;
        foreach (var line in lines)
        {
            // A malformed line ends the replay of this file: jobs before it have been raised,
            // lines after it are not tried. A well-formed line that fails to deserialize is
            // skipped alone.
            if (JobLines.ValidateSerializedJobTextLine(line) is { } reason)
            {
                Log<FileJobStorage<TJob>>.Info(
                    "Corrupted data while validate saved call from line: {0} in file {1}. Reason: {2} -- skipping file.", line, file, reason);
                break;
            }

            TJob job;
            try
            {
                var (data, additional) = JobLines.Split(line);
                job = _serializer!.Deserialize(data, additional);
            }
            catch (Exception e)
            {
                Log<FileJobStorage<TJob>>.Error(e, "Error while deserializing saved call from line: {0} in file {1} -- skipping line.", line, file);
                continue;
            }

            Raise(job);
            loaded++;
        }

        Log<FileJobStorage<TJob>>.Info("Loaded {0} calls from {1}.", loaded, file);
        // The batch 0 file stays, with its bytes still counted: OpenBatch(0), queued next,
        // subtracts its size and replaces it with an empty file. Other batch files are finished
        // with once replayed.
        if (!file.EndsWith(_fileName + "0.txt", StringComparison.Ordinal))
        {
            Interlocked.Add(ref _usedStorage, -_fileSystem.File.Size(file));
            TryDelete(file);
        }
    }

    /// <summary>
    /// Starts a batch with an empty file, for batch 0 after loading and for later ids from
    /// SwitchBatch, whose lock on the same thread is simply entered again. If the file cannot be
    /// created, _streamOpen stays false and jobs go unwritten until the next switch.
    /// </summary>
    private void OpenBatch(int batchId)
    {
        lock (LockWriterObj)
        {
            Log<FileJobStorage<TJob>>.Trace("Open file {0}/{1}{2}.txt", _path, _fileName, batchId);
            _ioBatchId = batchId;
            _content.Clear();
            _flushedLength = 0;
            _pendingJobs.Clear();
            _pendingBytes = 0;
            _currentBatchEmpty = true;
            var file = BatchFile(batchId);
            try
            {
                _fileSystem.Directory.CreateDirectory(_path);

                // The truncated file's old lines no longer take space.
                if (_fileSystem.File.Exists(file))
                {
                    Interlocked.Add(ref _usedStorage, -_fileSystem.File.Size(file));
                }

                WriteAtomically(file, string.Empty);
                // Set only once the empty file is in place, since WriteJob and FlushPending do
                // nothing while it is false.
                _streamOpen = true;
            }
            catch (Exception e)
            {
                OutputFailure(e, string.Format(CultureInfo.InvariantCulture, "Error while opening stream for new batch: {0}", file));
            }
        }
    }

    /// <summary>
    /// Adds one job to memory and leaves the disk to FlushPending. Each way out passes through the
    /// finally block, so a refused job lowers _queued too; otherwise the count would stay above
    /// zero and lines accepted before it would wait unwritten.
    /// </summary>
    private void WriteJob(TJob job)
    {
        lock (LockWriterObj)
        {
            try
            {
                if (_ioClosed || _disableCallsForBatch || !_streamOpen)
                {
                    return;
                }

                string line;
                string? reason;
                // An exception and an invalid line both become a reason, so a bad job is logged
                // and left out while the batch goes on.
                try
                {
                    line = _serializer!.Serialize(job);
                    reason = JobLines.ValidateSerializedJobTextLine(line);
                }
                catch (Exception e)
                {
                    line = string.Empty;
                    reason = e.Message;
                }

                if (reason is not null)
                {
                    Log<FileJobStorage<TJob>>.Error("Validation error while serialize job call from line: {0} for batch {1}. Reason: {2}", line, _ioBatchId, reason);
                    return;
                }

                var bytes = Utf8.GetByteCount(line) + Utf8.GetByteCount(JobLines.Separator);
                var limit = _batcherSettings!.MaxStorageUsage;
                // A limit of zero or less means no limit. With a limit of 100 and 90 bytes used, a
                // line of 9 ASCII characters needs 10 bytes and fits exactly; one of 10 characters
                // is refused. Older lines are not removed to make room.
                if (limit > 0 && UsedStorage + bytes > limit)
                {
                    Log<FileJobStorage<TJob>>.Error(
                        "Storage size limit is reached and couldn't write the job to the storage. MaxStorageUsage:{0} UsedStorage:{1} Job:{2}",
                        limit,
                        UsedStorage,
                        line.Length > MaxLoggedLineChars ? line[..MaxLoggedLineChars] : line);
                    return;
                }

                _content.Append(line).Append(JobLines.SeparatorChar);
                _pendingJobs.Add(job);
                _pendingBytes += bytes;
                // Counted before the line is on the disk, so the next queued write already sees
                // it; DropPending takes it back if the write fails.
                Interlocked.Add(ref _usedStorage, bytes);
                StorageProfiler.RegisterStorageOutputTransfer(BatchFile(_ioBatchId), 2L * line.Length);
            }
            finally
            {
                // The last of a run of queued writes puts them all on the disk in one replacement.
                if (Interlocked.Decrement(ref _queued) <= 0)
                {
                    FlushPending();
                }
            }
        }
    }

    /// <summary>
    /// Writes all of _content, not just the new lines, because each write replaces the file. On
    /// success _flushedLength moves to the end, which is the point DropPending returns to after a
    /// later failure.
    /// </summary>
    private void FlushPending()
    {
        if (_pendingJobs.Count == 0 || !_streamOpen || _ioClosed)
        {
            return;
        }

        try
        {
            WriteAtomically(BatchFile(_ioBatchId), _content.ToString());
            _flushedLength = _content.Length;
            _pendingJobs.Clear();
            _pendingBytes = 0;
            _currentBatchEmpty = false;
        }
        catch (Exception e)
        {
            OutputFailure(e, "Could not write job to a file for backup, disabling future writes for the remainder of the batch.");
        }
    }

    private void SwitchBatch(int next)
    {
        lock (LockWriterObj)
        {
            if (_ioClosed)
            {
                return;
            }

            try
            {
                // Lines may still be waiting here. With Store, BeginBatch and Store queued
                // together, the first write sees another one counted in _queued and does not
                // flush, so its line has to reach the old file before OpenBatch clears _content.
                FlushPending();
                _streamOpen = false;
            }
            catch (Exception e)
            {
                OutputFailure(e, string.Format(CultureInfo.InvariantCulture, "Error closing current stream while switching to new batch: {0}", e.Message));
            }

            // A failure counts against its own batch only. This comes after FlushPending, which
            // may set the flag for the old batch, and before OpenBatch, which may set it for the
            // new one.
            _disableCallsForBatch = false;
            OpenBatch(next);
        }
    }

    private void DeleteBatch(int batchId)
    {
        lock (LockWriterObj)
        {
            if (_ioClosed)
            {
                return;
            }

            var file = BatchFile(batchId);
            Log<FileJobStorage<TJob>>.Trace("Deleting file {0}", file);
            try
            {
                // Returning before the subtraction means that ending a batch twice takes its bytes
                // off once.
                if (!_fileSystem.File.Exists(file))
                {
                    return;
                }

                // Pending lines are counted but not in the file, so they are taken off separately:
                // with 100 bytes on disk and 20 pending, DropPending subtracts 20 and the file
                // size the other 100. Later jobs are not written until SwitchBatch opens another
                // batch.
                if (batchId == _ioBatchId && _streamOpen)
                {
                    _streamOpen = false;
                    DropPending();
                }

                Interlocked.Add(ref _usedStorage, -_fileSystem.File.Size(file));
                // Windows refuses to delete a read-only file, so the attribute is cleared first.
                _fileSystem.File.SetAttributes(file, FileAttributes.Normal);
                _fileSystem.File.Delete(file);
            }
            catch (Exception e)
            {
                LogIoError(e, string.Format(CultureInfo.InvariantCulture, "Could not delete batchId {0}: {1}", batchId, e.Message), null);
            }
        }
    }

    // The failed lines never reached the disk: forget them and their space; the file keeps its last whole content.
    private List<TJob> DropPending()
    {
        // Copied before the list is cleared, because OutputFailure still has to report these jobs.
        var lost = _pendingJobs.ToList();
        _content.Length = _flushedLength;
        Interlocked.Add(ref _usedStorage, -_pendingBytes);
        _pendingJobs.Clear();
        _pendingBytes = 0;
        return lost;
    }

    /// <summary>
    /// Rolls back to the last written content and stops writing for this batch. On a full disk each
    /// lost job is handed to OnInsufficientJobStorage; after other errors the loss is only logged.
    /// </summary>
    private void OutputFailure(Exception exception, string text)
    {
        var lost = DropPending();
        _disableCallsForBatch = true;
        _streamOpen = false;
        if (IsDiskFull(exception))
        {
            Log<FileJobStorage<TJob>>.Info("Disk is full. {0}", text);
            if (OnInsufficientJobStorage is not null)
            {
                foreach (var job in lost)
                {
                    RaiseInsufficient(job);
                }
            }
        }
        else
        {
            LogIoError(exception, text, "Access denied. " + text);
        }
    }

    /// <summary>
    /// The using block closes the temporary file before the rename, as it is opened with no
    /// sharing. On failure the temporary file is removed and the exception passed on, so the caller
    /// can undo its own accounting.
    /// </summary>
    private void WriteAtomically(string file, string content)
    {
        var temporary = TemporaryFile(file);
        try
        {
            using (var stream = _fileSystem.FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Stream.Write(Utf8.GetBytes(content));
                stream.Flush(true);
            }

            _fileSystem.File.Replace(temporary, file);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Logs instead of throwing, so a file that cannot be deleted does not stop loading, and
    /// WriteAtomically still rethrows its own exception.
    /// </summary>
    private void TryDelete(string file)
    {
        try
        {
            if (_fileSystem.File.Exists(file))
            {
                _fileSystem.File.Delete(file);
            }
        }
        catch (Exception e)
        {
            LogIoError(e, "Failed to delete file " + file, null);
        }
    }

    /// <summary>
    /// The low 16 bits of such an HResult hold the system error: 0x80070070 gives 0x70, which is
    /// 112, and 0x80070027 gives 0x27, which is 39.
    /// </summary>
    private static bool IsDiskFull(Exception exception) => (exception.HResult & 0xFFFF) is DiskFullCode or HandleDiskFullCode;

    // A missing folder or a refused access is the device's state, not a fault of the store: info, not error.
    private static void LogIoError(Exception? exception, string message, string? accessMessage)
    {
        if (exception is null)
        {
            Log<FileJobStorage<TJob>>.Error(message);
        }
        else if (exception is DirectoryNotFoundException or UnauthorizedAccessException)
        {
            Log<FileJobStorage<TJob>>.Info(exception, accessMessage ?? message);
        }
        else
        {
            Log<FileJobStorage<TJob>>.Error(exception, message);
        }
    }
}
