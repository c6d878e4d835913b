using System.Text;

namespace Tarnwell.Framework.Core.File;

/// <summary>
/// File operations whose read and write failures are logged rather than thrown: reads give null, writes
/// return. An atomic write leaves the target with either its old content or the complete new content.
/// </summary>
public interface IFileSystem
{
    bool EnsureDirectoryExists(string path);

    bool ExistsAsFile(string path);

    bool ExistsAsDirectory(string path);

    string? ReadAllText(string path);

    string[]? ReadAllLines(string path);

    byte[]? ReadAllBytes(string path);

    IEnumerable<string>? ReadLines(string path, Encoding? encoding = null);

    Task<string?> ReadAllTextAsync(string path);

    Task<string[]?> ReadAllLinesAsync(string path);

    Task<byte[]?> ReadAllBytesAsync(string path);

    FileStream? CreateReadStream(string path);

    FileStream? CreateWriteStream(string path);

    void WriteAllText(string path, string? content, bool useAtomic);

    void WriteAllLines(string path, IEnumerable<string> content, bool useAtomic);

    void WriteAllBytes(string path, byte[] content, bool useAtomic);

    Task WriteAllTextAsync(string path, string? content, bool useAtomic);

    Task WriteAllLinesAsync(string path, IEnumerable<string> content, bool useAtomic);

    Task WriteAllBytesAsync(string path, byte[] content, bool useAtomic);

    long GetFileSize(string path);

    void DeleteFile(string filePath);

    bool EmptyFolder(string directoryPath);

    void DeleteFolder(string directoryPath);

    bool DeleteIfCacheExpired(string filePath, uint ttlInSeconds, DateTime utcNow);

    bool DeleteIfCacheExpired(string filePath, uint ttlInSeconds);
}
