namespace Corvane.Core.Util;

/// <summary>The kit's file facade, so its libraries run against the device's storage or an in-memory double.</summary>
public interface IFileSystem
{
    IFileSystemDirectory Directory { get; }

    IFileSystemFile File { get; }

    IFileStreamWrapper FileStream(string path, FileMode mode);

    IFileStreamWrapper FileStream(string path, FileMode mode, FileAccess access, FileShare share);
}

public interface IFileSystemDirectory
{
    string[] GetDirectories(string path);

    string[] GetFiles(string path);

    void CreateDirectory(string path);

    bool Exists(string path);

    void Delete(string path);

    void Delete(string path, bool recursive);

    void Move(string sourceDirName, string destDirName);
}

public interface IFileSystemFile
{
    void WriteAllText(string path, string contents);

    void WriteAllBytes(string path, byte[] bytes);

    string ReadAllText(string path);

    string[] ReadAllLines(string path);

    byte[] ReadAllBytes(string path);

    bool Exists(string path);

    void Move(string sourceFileName, string destFileName);

    /// <summary>Renames <paramref name="sourceFileName"/> over <paramref name="destFileName"/> in one step, so a reader sees one or the other.</summary>
    void Replace(string sourceFileName, string destFileName);

    void Delete(string path);

    void SetAttributes(string path, FileAttributes fileAttributes);

    long Size(string path);
}

/// <summary>An open file: its byte stream, flushed on demand and closed on disposal.</summary>
public interface IFileStreamWrapper : IDisposable
{
    Stream Stream { get; }

    void Flush(bool toDisk);
}
