using System.Security.Cryptography;

namespace Tumbleberry.LocalServices.Hosting;

/// <summary>
/// The key the gateway signs its integration tokens with, kept in the services' data folder: a token signed before the
/// services stopped is still good after they start again over the same folder, as it would be at the real gateway.
/// The file is readable and writable by its owner alone. A file that does not hold a key, or a folder in its place,
/// is set aside (<see cref="DamagedFile"/>), never overwritten, and a new key is made.
/// </summary>
public static class SigningKeyFile
{
    public const string FileName = "suite-signing.key";

    private const int KeyBytes = 32;

    /// <summary>The folder's key, made and stored on the first call.</summary>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be used.</exception>
    public static string LoadOrCreate(string dataFolder, TimeProvider? clock = null, Action<string>? setAside = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        return LoadOrCreateFile(Path.Combine(dataFolder, FileName), clock, setAside);
    }

    /// <summary>The key kept in the file at <paramref name="path"/>, made and stored when there is none.</summary>
    /// <param name="clock">Names a file set aside; the system's when null.</param>
    /// <param name="setAside">Told where a damaged file, or a folder in its place, was moved.</param>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be used.</exception>
    public static string LoadOrCreateFile(string path, TimeProvider? clock = null, Action<string>? setAside = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        clock ??= LocalServicesOptions.SystemClock;
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (Directory.Exists(path))
        {
            setAside?.Invoke(SetAside(path, clock, Directory.Move));
        }
        else if (File.Exists(path))
        {
            if (Read(path) is { } kept)
            {
                OwnerOnly(path);
                return kept;
            }

            // Tokens signed with whatever it held are lost either way; what it held is kept for whoever looks.
            setAside?.Invoke(SetAside(path, clock, (from, to) => File.Move(from, to)));
        }

        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(KeyBytes));
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Owner-only from its first byte: the key never sits in a file others may read.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using (var writer = new StreamWriter(temporary, System.Text.Encoding.ASCII, options))
            {
                writer.Write(key);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }

        return key;
    }

    /// <summary>The one line that tells of a key file set aside: where it went and what the new key costs.</summary>
    public static string SetAsideMessage(string path, string target)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(target);
        return $"The gateway's signing key {path} was damaged; it was kept as {Path.GetFileName(target)} and a new key was made: " +
            "the tokens signed with the old one are asked for again, and receipts it signed no longer verify.";
    }

    private static string? Read(string path)
    {
        var text = File.ReadAllText(path).Trim();
        return text.Length == KeyBytes * 2 && text.All(Uri.IsHexDigit) ? text : null;
    }

    private static string SetAside(string path, TimeProvider clock, Action<string, string> move)
    {
        var target = DamagedFile.FreeName(path, clock);
        move(path, target);
        return target;
    }

    private static void OwnerOnly(string path)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
