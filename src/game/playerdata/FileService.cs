using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Paths;

namespace Game.Services;

/// <summary>Whole-text files in the persistent data folder, named relative to it. Writes are atomic.</summary>
public sealed class FileService
{
    private static readonly Logger Log = Logger.Factory.Create<FileService>();
    private readonly string _folder;
    private readonly DataPaths _paths;

    public FileService(DataPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        _paths = paths;
        _folder = paths.PersistentDataPath;
    }

    /// <summary>The data folder's writes that failed; a writer reports each of its outcomes there.</summary>
    public FailedWrites FailedWrites => _paths.FailedWrites;

    /// <summary>Notes that the file was set aside and made anew, for telling the player.</summary>
    public void NoteSetAside(string name) => _paths.NoteSetAside(FullPath(name));

    public string FullPath(string name) => _folder + Path.DirectorySeparatorChar + name;

    /// <summary>The file's whole text; on any failure the failure is logged and the text is empty.</summary>
    public string LoadFile(string name)
    {
        var path = FullPath(name);
        try
        {
            return File.ReadAllText(path, System.Text.Encoding.UTF8);
        }
        catch (Exception exception)
        {
            Log.Error("Unable to load file from " + path + " Message: " + exception.Message);
            return string.Empty;
        }
    }

    /// <summary>Creates or replaces the file; a reader or a crash never sees half a file. Failures reach the caller.</summary>
    public void WriteFile(string name, string text) => AtomicFile.WriteAllText(FullPath(name), text);

    public bool FileExists(string name) => File.Exists(FullPath(name));

    /// <summary>Whether a folder stands under the name, where a file belongs.</summary>
    public bool FolderExists(string name) => Directory.Exists(FullPath(name));

    public void DeleteFile(string name)
    {
        var path = FullPath(name);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Renames the file, or a folder in its place, within the folder; fails when <paramref name="newName"/> exists.</summary>
    public void RenameFile(string name, string newName)
    {
        var path = FullPath(name);
        if (Directory.Exists(path))
        {
            Directory.Move(path, FullPath(newName));
            return;
        }

        File.Move(path, FullPath(newName), overwrite: false);
    }
}
