/*
 * Reads and rewrites a batch's whole text in the preferences on each Store: lines are cut from the
 * front to keep the line and size limits, then the new one is added at the end. Init replays the
 * lines of an earlier run through OnJobLoaded and deletes them; the other calls are refused until
 * it has run. BeginBatch moves to the next id and clears what it holds, and EndBatch deletes a
 * batch that is done with. _usedStorage is the running character total that the size limit is
 * checked against.
 */
using System.Globalization;
using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;
using Corvane.Core.Util;

namespace Corvane.Cdk.Services.Common;

/// <summary>
/// Keeps each batch's jobs in one preference value, prefix + batch id, lines joined by "\n", with its line count
/// under prefix + batch id + "-cnt" and the highest batch id used under prefix + "MaxBatchId". Works on the caller's
/// thread. A batch holds at most <see cref="MaxCallsPerBatch"/> lines: the oldest give way to new ones.
/// </summary>
public sealed class PreferencesJobStorage<TJob> : IBatchedJobStorage<TJob>
{
    private readonly PreferencesBase? _prefs;
    private readonly BatcherSettings? _batcherSettings;
    private readonly IJobSerializer<TJob>? _serializer;
    /// <summary>
    /// False when a constructor check failed, leaving _prefs and the other references null. Init
    /// then refuses, so Store, BeginBatch and EndBatch stay refused as well.
    /// </summary>
    private readonly bool _configured;
    private bool _initialized;
    private long _usedStorage;
    private int _currentBatchId;
    private bool _disposed;

    public PreferencesJobStorage(PreferencesBase? prefs, BatcherSettings? batcherSettings, string? prefsPrefix, IJobSerializer<TJob>? serializer)
    {
        var checks = default(MultiPreconditions);
        checks.NotNull(prefs, "prefs");
        checks.NotNull(batcherSettings, "batcherSettings");
        checks.NotNull(prefsPrefix, "prefsPrefix");
        checks.NotNull(serializer, "serializer");
        // The prefix and key are set before the checks can return, so both properties are non-null
        // even on a store that was not configured.
        PrefsPrefix = prefsPrefix ?? string.Empty;
        PrefsMaxBatchIdKey = PrefsPrefix + "MaxBatchId";
        if (!checks.IsSuccessful)
        {
            return;
        }

        _prefs = prefs;
        _batcherSettings = batcherSettings;
        _serializer = serializer;
        _configured = true;
    }

    public event EventHandler<JobEventArgs<TJob>>? OnJobLoaded;

#pragma warning disable CS0067 // part of the storage contract; preferences never run out of room the way a disk does
    public event EventHandler<InsufficientJobStorageEventArgs<TJob>>? OnInsufficientJobStorage;
#pragma warning restore CS0067

    public string PrefsPrefix { get; }

    public string PrefsMaxBatchIdKey { get; }

    public bool IsDisposed => _disposed;

    /// <summary>
    /// With 1 or less, each stored line replaces the one before it, because the cutting loop in
    /// Store empties the text first.
    /// </summary>
    public int MaxCallsPerBatch { get; set; } = 100;

    /// <summary>
    /// When false, this class does not call Save and leaves that to its owner. When true, Store,
    /// EndBatch and Dispose save; Init and BeginBatch only change the values.
    /// </summary>
    public bool SavePreferences { get; set; } = true;

    /// <summary>Characters of the stored lines, each line's "\n" included.</summary>
    public long UsedStorage => _usedStorage;

    /// <summary>
    /// Needs a subscriber to OnJobLoaded, because the stored lines are deleted after they are
    /// raised and would be lost with nobody listening. It works once per store.
    /// </summary>
    public void Init()
    {
        if (!Preconditions.True(_configured, "configured")
            || !Preconditions.True(!_initialized && !_disposed, "!initialized && !disposed")
            || !Preconditions.NotNull(OnJobLoaded, "OnJobLoaded"))
        {
            return;
        }

        _initialized = true;
        // The stored id can exceed the current setting: if an earlier run reached batch 5 and
        // MaxConcurrentBatches is now 2, batches 3 to 5 are still loaded and deleted. The setting
        // serves only when no id was stored.
        var maxBatchId = _prefs!.GetInt(PrefsMaxBatchIdKey, _batcherSettings!.MaxConcurrentBatches);
        for (var batchId = 0; batchId <= maxBatchId; batchId++)
        {
            var text = _prefs.GetString(BatchKey(batchId), string.Empty);
            if (!string.IsNullOrEmpty(text))
            {
                foreach (var line in text.Split(JobLines.SeparatorChar, StringSplitOptions.RemoveEmptyEntries))
                {
                    // The try covers the handler too: if deserializing or a subscriber throws, the
                    // line is logged and the next one goes on. The line is deleted with its batch
                    // all the same.
                    try
                    {
                        var (data, additional) = JobLines.Split(line);
                        var job = _serializer!.Deserialize(data, additional);
                        OnJobLoaded?.Invoke(this, new JobEventArgs<TJob>(job));
                    }
                    catch (Exception e)
                    {
                        Log<PreferencesJobStorage<TJob>>.Error(e, "Error deserializing job from preferences.  String: {0}", line);
                    }
                }
            }

            // The count goes with its texts: a count left behind would make the next store drop lines it never had.
            _prefs.DeleteKey(BatchKey(batchId));
            _prefs.DeleteKey(CountKey(batchId));
        }

        // All batches up to the highest id have just been deleted, so the total starts from
        // nothing.
        _usedStorage = 0;
    }

    /// <summary>
    /// Runs to the end on the calling thread. Refused or failing jobs are logged, not thrown to the
    /// caller.
    /// </summary>
    public void Store(TJob job)
    {
        if (!Preconditions.False(EqualityComparer<TJob>.Default.Equals(job, default), "!job.Equals(default(TJob))")
            || !Preconditions.True(_initialized && !_disposed, "Store: initialized && !disposed"))
        {
            return;
        }

        try
        {
            var line = _serializer!.Serialize(job);
            if (JobLines.ValidateSerializedJobTextLine(line) is { } reason)
            {
                Log<PreferencesJobStorage<TJob>>.Error("Error saving job to preferences: {0}", reason);
                return;
            }

            var limit = _batcherSettings!.MaxStorageUsage;
            // A limit below 1 means no limit. A line longer than the limit is refused here, before
            // older lines are cut for a job that could not fit anyway; a line of exactly the limit
            // passes. Lengths are characters, not bytes.
            if (limit >= 1 && limit < line.Length)
            {
                Log<PreferencesJobStorage<TJob>>.Error("The job is larger than MaxStorageUsage:{0} Job.Length:{1}", limit, line.Length);
                return;
            }

            var batchKey = BatchKey(_currentBatchId);
            var countKey = CountKey(_currentBatchId);
            var text = _prefs!.GetString(batchKey, string.Empty);

            // No text means no lines, whatever count a damaged store kept.
            var countRead = string.IsNullOrEmpty(text) ? 0 : _prefs.GetInt(countKey, 0);
            var count = countRead;
            long dropped = 0;
            if (count == 0)
            {
                text = line;
            }
            else
            {
                // Cuts the oldest lines until both limits allow the new one. With limit 10, 7
                // characters used, text "aaa\nbbb" and new line "ccc", 7 + 3 + 1 is 11, so "aaa\n"
                // goes; then 7 - 4 + 3 + 1 is 7 and the loop ends with "bbb". The total covers all
                // batches, but only lines of the current one are cut.
                while (count >= MaxCallsPerBatch
                    || (text.Length > 0 && limit >= 1 && _usedStorage - dropped + line.Length + 1 > limit))
                {
                    var cut = text.IndexOf(JobLines.SeparatorChar, StringComparison.Ordinal);
                    // A line goes together with its "\n"; the last line has none, so the rest of
                    // the text goes.
                    var removed = cut < 0 ? text.Length : cut + 1;
                    dropped += removed;
                    text = text[removed..];
                    count--;
                    // Ends the loop even if the stored count was higher than the number of lines,
                    // and starts the count afresh.
                    if (text.Length == 0)
                    {
                        count = 0;
                        break;
                    }
                }

                // The separator stands only between lines, so the text never ends with one.
                text = text.Length > 0 ? text + JobLines.Separator + line : line;
            }

            _prefs.SetString(batchKey, text);
            _usedStorage += line.Length - dropped + (countRead > 0 ? 1 : 0);
            _prefs.SetInt(countKey, count + 1);
            // The HasKey test is for batch 0: a missing key reads as 0, which is not below 0, so
            // the comparison alone would not write it. The id is only raised, never lowered, so
            // Init reaches each batch that was used.
            if (_prefs.GetInt(PrefsMaxBatchIdKey, 0) < _currentBatchId || !_prefs.HasKey(PrefsMaxBatchIdKey))
            {
                _prefs.SetInt(PrefsMaxBatchIdKey, _currentBatchId);
            }

            if (SavePreferences)
            {
                _prefs.Save();
            }
        }
        catch (Exception e)
        {
            Log<PreferencesJobStorage<TJob>>.Error(e, "Error saving job to preferences: {0}", e.Message);
        }
    }

    public int BeginBatch()
    {
        if (!Preconditions.True(_initialized && !_disposed, "BeginBatch: initialized && !disposed"))
        {
            return 0;
        }

        var result = _currentBatchId;
        // Ids run from 0 to MaxConcurrentBatches inclusive: with 2 they go 0, 1, 2, 0.
        _currentBatchId = result + 1 > _batcherSettings!.MaxConcurrentBatches ? 0 : result + 1;
        // The new batch must start without old text or count. Jobs still under that id are
        // dropped, whether or not EndBatch was called for it.
        DeleteBatch(_currentBatchId);
        return result;
    }

    public void EndBatch(int batchId)
    {
        if (!Preconditions.True(_initialized && !_disposed, "EndBatch: initialized && !disposed"))
        {
            return;
        }

        try
        {
            DeleteBatch(batchId);
            if (SavePreferences)
            {
                _prefs!.Save();
            }
        }
        catch (Exception e)
        {
            Log<PreferencesJobStorage<TJob>>.Error(e, "Error deleting batch ID {0}.", batchId);
        }
    }

    /// <summary>
    /// Deletes nothing: batches that were not ended stay in the preferences for the Init of the
    /// next run.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_configured && SavePreferences)
        {
            _prefs!.Save();
        }
    }

    private string BatchKey(int batchId) => string.Format(CultureInfo.InvariantCulture, "{0}{1}", PrefsPrefix, batchId);

    private string CountKey(int batchId) => string.Format(CultureInfo.InvariantCulture, "{0}{1}-cnt", PrefsPrefix, batchId);

    private void DeleteBatch(int batchId)
    {
        var key = BatchKey(batchId);
        // The length has to be read before the key is deleted. A batch that is already gone
        // subtracts nothing, so ending it twice does no harm to the total.
        _usedStorage -= _prefs!.GetString(key, string.Empty).Length;
        _prefs.DeleteKey(key);
        _prefs.DeleteKey(CountKey(batchId));
    }
}
