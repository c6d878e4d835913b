using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarnwell.Framework.Core.File;
using Tarnwell.Framework.Core.Providers;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Paths;

namespace Tarnwell.Analytics;

/// <summary>
/// The analytics SDK's small persistent map of texts ("tarn_analytics_store"): one encrypted line of JSON with an
/// encrypted signature twin. A store whose signature does not match is discarded whole, so a damaged or edited store
/// starts empty; its files are kept beside the new one as "NAME.corrupt-&lt;stamp&gt;". A write fills both ".tmp"
/// twins, then renames each over its file; a stop between the two renames is finished at the next load from the
/// signature's twin, so a crash at any point leaves the old or the new store.
/// </summary>
public sealed class DictionaryFile
{
    public const string TemporarySuffix = ".tmp";
    public const string SignatureSuffix = ".signature";

    private static readonly Logger Log = Logger.Factory.Create<DictionaryFile>();

    private readonly string _filePath;
    private readonly string _fileSalt;
    private readonly string _fileSignaturePath;
    private readonly AnalyticsFileKeys _keys;
    private readonly SemaphoreSlim _threadPool = new(1, 1);
    private Dictionary<string, string> _dataDict = new(StringComparer.Ordinal);
    private bool _writeFailing;

    /// <param name="keys">The SDK files' key and vector; the salt comes from them when <paramref name="fileSalt"/> is empty.</param>
    /// <param name="fileName">The data file's name in <paramref name="folder"/>.</param>
    /// <param name="signatureFileName">The signature's file name; empty takes the data file's name and ".signature".</param>
    /// <param name="fileSalt">32 upper-case hexadecimal digits, or empty.</param>
    /// <param name="folder">The folder of both files; the persistent data folder when null.</param>
    public DictionaryFile(AnalyticsFileKeys keys, string fileName, string signatureFileName = "", string fileSalt = "", string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _keys = keys;
        folder ??= PathProvider.persistentDataPath;
        _filePath = folder + "/" + fileName;
        _fileSalt = string.IsNullOrEmpty(fileSalt) ? keys.Salt : fileSalt;
        _fileSignaturePath = folder + "/" + (string.IsNullOrEmpty(signatureFileName) ? fileName + SignatureSuffix : signatureFileName);
        Load();
    }

    /// <summary>Where a write stands; a test stops it after a step as a crash would.</summary>
    internal enum WriteStep
    {
        TemporariesWritten,
        DataReplaced,
        SignatureReplaced,
    }

    public string FilePath => _filePath;

    public string SignatureFilePath => _fileSignaturePath;

    /// <summary>Asked after each step of a write; false ends the write on the spot, with no clean-up, as a crash would.</summary>
    internal Func<WriteStep, bool>? GoOnAfter { get; set; }

    public bool HasKey(string key) => _dataDict.ContainsKey(key);

    /// <summary>Sets the value; with <paramref name="flush"/> the file is written once the change is in.</summary>
    public void PutData(string key, string val, bool flush)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(val);
        _threadPool.Wait();
        try
        {
            _dataDict[key] = val;
        }
        finally
        {
            _threadPool.Release();
        }

        if (flush)
        {
            Write();
        }
    }

    /// <summary>Removes the key when present, then writes the file.</summary>
    public void Remove(string key)
    {
        _threadPool.Wait();
        try
        {
            _dataDict.Remove(key);
        }
        finally
        {
            _threadPool.Release();
        }

        Write();
    }

    public void SetString(string key, string val, bool flush) => PutData(key, val, flush);

    public void SetInt(string key, int val, bool flush) => PutData(key, val.ToString(CultureInfo.InvariantCulture), flush);

    public void SetLong(string key, long val, bool flush) => PutData(key, val.ToString(CultureInfo.InvariantCulture), flush);

    public void SetFloat(string key, float val, bool flush) => PutData(key, val.ToString(CultureInfo.InvariantCulture), flush);

    public void SetBool(string key, bool val, bool flush) => PutData(key, val ? bool.TrueString : bool.FalseString, flush);

    public string GetString(string key, string defaultValue) => _dataDict.TryGetValue(key, out var text) ? text : defaultValue;

    // A value that does not parse gives the default: a stored text never throws into the SDK's callers.
    public int GetInt(string key, int defaultValue) =>
        _dataDict.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public long GetLong(string key, long defaultValue) =>
        _dataDict.TryGetValue(key, out var text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    // Read in the culture it was written in, whatever the thread's culture is by then.
    public float GetFloat(string key, float defaultValue) =>
        _dataDict.TryGetValue(key, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public bool GetBool(string key, bool defaultValue) =>
        _dataDict.TryGetValue(key, out var text) && bool.TryParse(text, out var value) ? value : defaultValue;

    /// <summary>Writes the data and its signature; a failure is logged at Fatal and never reaches the caller.</summary>
    public void Write()
    {
        _threadPool.Wait();
        try
        {
            WriteLocked();
        }
        finally
        {
            _threadPool.Release();
        }
    }

    private void WriteLocked()
    {
        var dataTemporary = _filePath + TemporarySuffix;
        var signatureTemporary = _fileSignaturePath + TemporarySuffix;
        var dataReplaced = false;
        var signatureReplaced = false;
        try
        {
            // A signature twin left by a stopped write may be the only signature of the data on disk: put it in place
            // before the new twins overwrite it.
            FinishInterruptedWrite();
            var json = JsonSerializer.Serialize(_dataDict, AnalyticsJson.Options);
            WriteLine(dataTemporary, json);
            WriteLine(signatureTemporary, Sign(json));
            if (!GoOn(WriteStep.TemporariesWritten))
            {
                return;
            }

            AtomicFile.Replace(dataTemporary, _filePath);
            dataReplaced = true;
            if (!GoOn(WriteStep.DataReplaced))
            {
                return;
            }

            Replace(signatureTemporary, _fileSignaturePath);
            signatureReplaced = true;
            if (!GoOn(WriteStep.SignatureReplaced))
            {
                return;
            }
        }
        catch (Exception e)
        {
            // A disk that stays full is told once, not at every write.
            if (!_writeFailing)
            {
                _writeFailing = true;
                Log.Warn("[Analytics] Error writing to file '" + _filePath + "': " + e.Message + "; it is tried again with the next change.");
            }

            TryDelete(dataTemporary);
            if (!dataReplaced)
            {
                TryDelete(signatureTemporary);
            }

            return;
        }

        _writeFailing = false;

        TryDelete(dataTemporary);

        // With the new data in place but not its signature, the twin is what the next load pairs the data with.
        if (!dataReplaced || signatureReplaced)
        {
            TryDelete(signatureTemporary);
        }
    }

    private bool GoOn(WriteStep step) => GoOnAfter?.Invoke(step) ?? true;

    private void WriteLine(string path, string line)
    {
        using var writer = new EncryptedLocalWriter(path, _keys.Key, _keys.IV);
        writer.WriteLine(line);
    }

    private string Sign(string json) => MD5Tool.CalculateMD5Hash(_fileSalt + json + _fileSalt);

    private void Load()
    {
        _threadPool.Wait();
        try
        {
            SetAsideWhatIsNoFile();
            if (TryRead(_fileSignaturePath, out var map, out var why))
            {
                _dataDict = map;
                Log.Info("[Analytics] Successfully restored analytics file '" + _filePath + "'.");
                return;
            }

            if (FinishInterruptedWrite() is { } finished)
            {
                _dataDict = finished;
                return;
            }

            if (why is null)
            {
                // A first start has no file yet.
                Log.Info("[Analytics] Dictionary file cannot be opened: " + _filePath);
            }
            else
            {
                SetAsideDamaged(why);
            }

            Log.Info("[Analytics] Loading file " + _filePath + " failed.");
            _dataDict = new Dictionary<string, string>(StringComparer.Ordinal);
        }
        finally
        {
            _threadPool.Release();
        }
    }

    // The next write would replace the files that did not load: they are kept beside the new store for a look.
    private void SetAsideDamaged(string why)
    {
        var kept = new List<string>();
        try
        {
            foreach (var path in (string[])[_filePath, _fileSignaturePath])
            {
                if (File.Exists(path))
                {
                    kept.Add(Path.GetFileName(SetAside.Move(path)));
                }
            }

            Log.Warn("[Analytics] The analytics store '{0}' cannot be read ({1}); it is kept as '{2}' and made anew.", _filePath, why, string.Join("', '", kept));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[Analytics] The analytics store '{0}' cannot be read ({1}) and could not be set aside ({2}); it is made anew.", _filePath, why, e.Message);
        }
    }

    // A folder where one of the store's files belongs would fail every write, and the store would start afresh (a new
    // install event) at every launch: it is moved aside once, so the store is durable again.
    private void SetAsideWhatIsNoFile()
    {
        foreach (var path in (string[])[_filePath, _fileSignaturePath, _filePath + TemporarySuffix, _fileSignaturePath + TemporarySuffix])
        {
            if (!Directory.Exists(path))
            {
                continue;
            }

            try
            {
                var aside = SetAside.Move(path);
                Log.Warn("[Analytics] '{0}' was a folder; it is set aside as '{1}' and the analytics store is made anew.", Path.GetFileName(path), Path.GetFileName(aside));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("[Analytics] '{0}' is a folder and could not be set aside: {1}", Path.GetFileName(path), e.Message);
            }
        }
    }

    /// <summary>
    /// When the data on disk is signed only by the signature's twin (a write stopped between its two renames), puts the
    /// twin in place and answers the data; otherwise null.
    /// </summary>
    private Dictionary<string, string>? FinishInterruptedWrite()
    {
        var signatureTemporary = _fileSignaturePath + TemporarySuffix;
        if (!System.IO.File.Exists(signatureTemporary) || TryRead(_fileSignaturePath, out _, out _) || !TryRead(signatureTemporary, out var map, out _))
        {
            return null;
        }

        try
        {
            Replace(signatureTemporary, _fileSignaturePath);
            Log.Info("[Analytics] Finished the interrupted write of analytics file '" + _filePath + "'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The twin stays, so the next load or write pairs the data with it again.
            Log.Error("[Analytics] Error finishing the interrupted write of analytics file '" + _filePath + "'", e);
        }

        return map;
    }

    /// <summary>
    /// The map of the data file when <paramref name="signaturePath"/> signs it; otherwise <paramref name="why"/> says
    /// what is wrong, or is null when neither file is there.
    /// </summary>
    private bool TryRead(string signaturePath, out Dictionary<string, string> map, out string? why)
    {
        map = new Dictionary<string, string>(StringComparer.Ordinal);
        why = null;
        // A store that does not load is told in one line, with the set-aside names, when it is set aside.
        using var data = new EncryptedLocalReader(_filePath, _keys.Key, _keys.IV) { CallerReportsSkips = true };
        using var signature = new EncryptedLocalReader(signaturePath, _keys.Key, _keys.IV) { CallerReportsSkips = true };
        try
        {
            if (!data.IsAvailable() || !signature.IsAvailable())
            {
                if (File.Exists(_filePath) || File.Exists(signaturePath))
                {
                    why = File.Exists(_filePath) ? "its signature is missing" : "its data file is missing";
                }

                return false;
            }

            var expected = signature.ReadLine();
            var signed = new StringBuilder(_fileSalt);
            while (data.ReadLine() is { } line)
            {
                map = JsonSerializer.Deserialize<Dictionary<string, string>>(line, AnalyticsJson.Options)
                    ?? throw new JsonException("The line holds null, not an object.");
                signed.Append(line);
            }

            signed.Append(_fileSalt);
            if (string.Equals(MD5Tool.CalculateMD5Hash(signed.ToString()), expected, StringComparison.Ordinal))
            {
                return true;
            }

            // Lines under other keys read as none, so a store of another build lands here too.
            why = "its signature does not match its data";
            return false;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    // Flushed to the disk first, so the rename cannot reach the disk before the content; the twin is kept on a failure.
    private static void Replace(string temporaryPath, string path)
    {
        using (var stream = new FileStream(temporaryPath, FileMode.Open, FileAccess.Write, FileShare.None))
        {
            stream.Flush(flushToDisk: true);
        }

        System.IO.File.Move(temporaryPath, path, overwrite: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            System.IO.File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("[Analytics] Error closing StreamWriter for '" + path + "': " + e.Message);
        }
    }
}
