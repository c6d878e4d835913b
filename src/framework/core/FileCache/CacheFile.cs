using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tarnwell.Framework.Core.File;
using Tarnwell.Framework.Core.Serialization;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Caching;

/// <summary>
/// A handle on one named file of the cache. It maps a free-form name to a safe file name and reads and writes
/// text, lines, bytes and JSON through the cache's file system. It holds no open file; many handles may name the
/// same file.
/// </summary>
public partial class CacheFile
{
    private static readonly Logger Log = Logger.Factory.Create<CacheFile>();

    private readonly string _name;
    private readonly string _fileName;
    private readonly string _cachePath;
    private readonly CacheOptions _cacheOptions;
    private readonly IFileSystem _fileSystem;

    /// <exception cref="ArgumentException">The name is blank or ends with the permanent suffix.</exception>
    /// <exception cref="IOException">The cache folder cannot be made.</exception>
    public CacheFile(string name, CacheOptions cacheOptions)
        : this(name, cacheOptions, null)
    {
    }

    /// <param name="cacheFolder">The folder of the file; the cache's own folder when none is given.</param>
    /// <exception cref="ArgumentException">The name is blank or ends with the permanent suffix.</exception>
    /// <exception cref="IOException">The folder cannot be made.</exception>
    public CacheFile(string name, CacheOptions cacheOptions, string? cacheFolder)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ArgumentException("A cache file needs a name.", nameof(name));
        }

        if (name.EndsWith(CacheConsts.PermanentCacheSuffix, StringComparison.Ordinal))
        {
            throw new ArgumentException("File name cannot have reserved keyword at the end of the name", nameof(name));
        }

        _fileSystem = Cache.GetDefaultFileSystem();
        _name = name;
        _cacheOptions = cacheOptions;
        _fileName = GetFileName(name, cacheOptions);
        if (cacheFolder is null)
        {
            _cachePath = Path.Combine(Cache.GetCacheDirectoryPath(), _fileName);
            Cache.Initialize();
        }
        else
        {
            _cachePath = Path.Combine(Path.GetFullPath(cacheFolder), _fileName);
            if (!_fileSystem.EnsureDirectoryExists(Path.GetDirectoryName(_cachePath)!))
            {
                throw new IOException("Could not make the cache folder: " + cacheFolder);
            }
        }

        Log.Debug(
            "File Cache initialized with '" + name + "' in path: '" + _cachePath + "', " + "Atomic={0}, " + "Permanent={1}",
            IsAtomic,
            cacheOptions.HasFlag(CacheOptions.Permanent));
    }

    public string Name => _name;

    public string FilePath => _cachePath;

    private bool IsAtomic => _cacheOptions.HasFlag(CacheOptions.AtomicSave);

    /// <summary>
    /// "_tcache_" and the name with every run of characters other than ASCII letters, digits, ".", "_" and "-"
    /// made one "_", then "_prmnt" for a permanent file. A name that had to be rewritten also carries a
    /// fingerprint of its own spelling, so two names that rewrite alike keep apart.
    /// </summary>
    public static string GetFileName(string name, CacheOptions cacheOptions)
    {
        ArgumentNullException.ThrowIfNull(name);
        var safe = NotAllowedChars().Replace(name, "_");
        var fileName = CacheConsts.FileNamePrefix + safe;
        if (!string.Equals(safe, name, StringComparison.Ordinal))
        {
            fileName += CacheConsts.RewrittenNameMark + Fingerprint(name);
        }

        return cacheOptions.HasFlag(CacheOptions.Permanent) ? fileName + CacheConsts.PermanentCacheSuffix : fileName;
    }

    public bool Exists() => _fileSystem.ExistsAsFile(_cachePath);

    public string? ReadAllText() => _fileSystem.ReadAllText(_cachePath);

    public string[]? ReadAllLines() => _fileSystem.ReadAllLines(_cachePath);

    public byte[]? ReadAllBytes() => _fileSystem.ReadAllBytes(_cachePath);

    public IEnumerable<string>? ReadLines(Encoding? encoding = null) => _fileSystem.ReadLines(_cachePath, encoding);

    public Task<string?> ReadAllTextAsync() => _fileSystem.ReadAllTextAsync(_cachePath);

    public Task<string[]?> ReadAllLinesAsync() => _fileSystem.ReadAllLinesAsync(_cachePath);

    public Task<byte[]?> ReadAllBytesAsync() => _fileSystem.ReadAllBytesAsync(_cachePath);

    public FileStream? CreateReadStream() => _fileSystem.CreateReadStream(_cachePath);

    public FileStream? CreateWriteStream() => _fileSystem.CreateWriteStream(_cachePath);

    public void WriteAllText(string? content) => _fileSystem.WriteAllText(_cachePath, content, IsAtomic);

    public void WriteAllLines(IEnumerable<string> content) => _fileSystem.WriteAllLines(_cachePath, content, IsAtomic);

    public void WriteAllBytes(byte[] content) => _fileSystem.WriteAllBytes(_cachePath, content, IsAtomic);

    public Task WriteAllTextAsync(string? content) => _fileSystem.WriteAllTextAsync(_cachePath, content, IsAtomic);

    public Task WriteAllLinesAsync(IEnumerable<string> content) => _fileSystem.WriteAllLinesAsync(_cachePath, content, IsAtomic);

    public Task WriteAllBytesAsync(byte[] content) => _fileSystem.WriteAllBytesAsync(_cachePath, content, IsAtomic);

    public void Delete() => _fileSystem.DeleteFile(_cachePath);

    /// <summary>The stored value, or T's default when the file is missing or its JSON does not read.</summary>
    public T? ReadJson<T>() => TryDeserialize<T>(ReadAllText(), out var content) ? content : default;

    public async Task<T?> ReadJsonAsync<T>() =>
        TryDeserialize<T>(await ReadAllTextAsync().ConfigureAwait(true), out var content) ? content : default;

    /// <summary>False, without a log line, for null or empty text; false with an error line for text that is not such JSON.</summary>
    public bool TryDeserialize<T>(string? value, out T? content)
    {
        content = default;
        if (string.IsNullOrEmpty(value))
        {
            return false;
        }

        try
        {
            content = JsonSerializer.Deserialize<T>(value, JsonExtensions.Options);
            return true;
        }
        catch (Exception exception)
        {
            Log.Error("Deserialization of Json has failed for cache: '" + _name + "', Message: " + exception.Message, exception);
            return false;
        }
    }

    public bool TrySerialize<T>(T value, out string? content)
    {
        content = null;
        try
        {
            content = JsonSerializer.Serialize(value, JsonExtensions.Options);
            return true;
        }
        catch (Exception exception)
        {
            Log.Error("Serialization of Object has failed for cache: '" + _name + "', Message: " + exception.Message, exception);
            return false;
        }
    }

    /// <summary>Writes the value as compact JSON; nothing is written when it cannot be serialised.</summary>
    public void WriteJson<T>(T value)
    {
        if (TrySerialize(value, out var content))
        {
            WriteAllText(content);
        }
    }

    public async Task WriteJsonAsync<T>(T value)
    {
        if (TrySerialize(value, out var content))
        {
            await WriteAllTextAsync(content).ConfigureAwait(true);
        }
    }

    // 64 bits of a digest of the spelling: enough that distinct names do not meet by chance.
    private static string Fingerprint(string name) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)).AsSpan(0, 8));

    [GeneratedRegex(CacheConsts.FileNameNotAllowedCharsPattern)]
    private static partial Regex NotAllowedChars();
}
