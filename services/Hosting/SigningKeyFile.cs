using System.Security.Cryptography;

namespace Tumbleberry.LocalServices.Hosting;

/// <summary>
/// The key the gateway signs its integration tokens with, kept in the services' data folder: a token signed before the
/// services stopped is still good after they start again over the same folder, as it would be at the real gateway.
/// The file is readable and writable by its owner alone; one that does not hold a key is replaced by a new key.
/// </summary>
public static class SigningKeyFile
{
    public const string FileName = "suite-signing.key";

    private const int KeyBytes = 32;

    /// <summary>The folder's key, made and stored on the first call.</summary>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be used.</exception>
    public static string LoadOrCreate(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        if (Read(path) is { } kept)
        {
            OwnerOnly(path);
            return kept;
        }

        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(KeyBytes));
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Owner-only from its first byte: the key never sits in a file others may read.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var writer = new StreamWriter(temporary, System.Text.Encoding.ASCII, options))
        {
            writer.Write(key);
        }

        File.Move(temporary, path, overwrite: true);
        return key;
    }

    private static string? Read(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var text = File.ReadAllText(path).Trim();
        return text.Length == KeyBytes * 2 && text.All(Uri.IsHexDigit) ? text : null;
    }

    private static void OwnerOnly(string path)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
