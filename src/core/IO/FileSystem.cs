/*
 * Passes directory, file and stream calls on to System.IO and, for whole-file reads and writes,
 * also reports the path and a byte count to StorageRegistrationExecutor. FileSystem itself only
 * holds the directory half and the file half and wraps the streams it opens. The report comes
 * after the platform call has succeeded, so a read or write that throws is not counted. Bytes that
 * pass through a stream from FileStream are not reported here.
 */
namespace Corvane.Core.Util;

/// <summary>
/// The kit's file facade over the platform's files. Platform errors pass to the caller, except from
/// <see cref="IFileSystemFile.Size"/>, which answers 0.
/// </summary>
public sealed class FileSystem : IFileSystem
{
    public FileSystem()
        : this(new DirectoryInSystem(), new FileInSystem())
    {
    }

    /// <summary>
    /// Takes both halves from the caller, so either can be swapped without the other; a null is
    /// refused here rather than at first use.
    /// </summary>
    public FileSystem(IFileSystemDirectory directory, IFileSystemFile file)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(file);
        Directory = directory;
        File = file;
    }

    public IFileSystemDirectory Directory { get; }

    public IFileSystemFile File { get; }

    /// <summary>
    /// With no access or share given, the platform opens for reading and writing (writing only for
    /// FileMode.Append) and lets others read meanwhile.
    /// </summary>
    public IFileStreamWrapper FileStream(string path, FileMode mode) =>
        new FileStreamInSystem(new FileStream(path, mode));

    public IFileStreamWrapper FileStream(string path, FileMode mode, FileAccess access, FileShare share) =>
        new FileStreamInSystem(new FileStream(path, mode, access, share));
}

public sealed class DirectoryInSystem : IFileSystemDirectory
{
    public string[] GetDirectories(string path) => System.IO.Directory.GetDirectories(path);

    public string[] GetFiles(string path) => System.IO.Directory.GetFiles(path);

    public void CreateDirectory(string path) => System.IO.Directory.CreateDirectory(path);

    public bool Exists(string path) => System.IO.Directory.Exists(path);

    public void Delete(string path) => System.IO.Directory.Delete(path);

    public void Delete(string path, bool recursive) => System.IO.Directory.Delete(path, recursive);

    public void Move(string sourceDirName, string destDirName) => System.IO.Directory.Move(sourceDirName, destDirName);
}

public sealed class FileInSystem : IFileSystemFile
{
    // Text is counted as two bytes per character, as it is held in memory.
    private const int BytesPerChar = 2;

    public void WriteAllText(string path, string contents)
    {
        System.IO.File.WriteAllText(path, contents);
        // The count follows the string and not the bytes on disk: "abc" is reported as 6. For null
        // contents the platform writes an empty file, reported as 0.
        StorageRegistrationExecutor.Output(path, (long)(contents?.Length ?? 0) * BytesPerChar);
    }

    public void WriteAllBytes(string path, byte[] bytes)
    {
        System.IO.File.WriteAllBytes(path, bytes);
        StorageRegistrationExecutor.Output(path, bytes?.LongLength ?? 0);
    }

    public string ReadAllText(string path)
    {
        var text = System.IO.File.ReadAllText(path);
        StorageRegistrationExecutor.Input(path, (long)text.Length * BytesPerChar);
        return text;
    }

    public string[] ReadAllLines(string path)
    {
        var lines = System.IO.File.ReadAllLines(path);
        // The lines come without their line ends, which are therefore not counted: a file holding
        // "ab\ncd" gives 4 characters and 8 bytes here, but 5 and 10 through ReadAllText.
        long chars = 0;
        foreach (var line in lines)
        {
            chars += line.Length;
        }

        StorageRegistrationExecutor.Input(path, chars * BytesPerChar);
        return lines;
    }

    public byte[] ReadAllBytes(string path)
    {
        var bytes = System.IO.File.ReadAllBytes(path);
        StorageRegistrationExecutor.Input(path, bytes.LongLength);
        return bytes;
    }

    public bool Exists(string path) => System.IO.File.Exists(path);

    public void Move(string sourceFileName, string destFileName) => System.IO.File.Move(sourceFileName, destFileName);

    /// <summary>
    /// Overwrites an existing destination, where Move throws.
    /// </summary>
    public void Replace(string sourceFileName, string destFileName) => System.IO.File.Move(sourceFileName, destFileName, overwrite: true);

    public void Delete(string path) => System.IO.File.Delete(path);

    public void SetAttributes(string path, FileAttributes fileAttributes) => System.IO.File.SetAttributes(path, fileAttributes);

    /// <summary>
    /// A result of 0 can mean an empty file or a missing one; Exists tells them apart.
    /// </summary>
    public long Size(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (Exception)
        {
            // A missing or unreadable file has no size worth failing over.
            return 0;
        }
    }
}

/// <summary>A platform file stream; disposal closes it.</summary>
public sealed class FileStreamInSystem(FileStream stream) : IFileStreamWrapper
{
    private readonly FileStream _stream = stream ?? throw new ArgumentNullException(nameof(stream));

    public Stream Stream => _stream;

    public void Flush(bool toDisk) => _stream.Flush(toDisk);

    public void Dispose() => _stream.Dispose();
}
