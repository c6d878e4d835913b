/*
 * Gives each test a uniquely named folder under the system's temp path: the constructor creates
 * it, Write fills it, and Dispose deletes it with its contents.
 */
namespace Tumbleberry.Platform.Tests.Preferences;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TemporaryFolder : IDisposable
{
    public TemporaryFolder()
    {
        FullPath = Path.Combine(Path.GetTempPath(), "tumbleberry-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(FullPath);
    }

    public string FullPath { get; }

    public string this[string relative] => Path.Combine(FullPath, relative);

    public string Write(string relative, string content)
    {
        var path = this[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    public void Dispose()
    {
        // An IOException, as from a file still open or a folder already gone, is swallowed so that
        // cleanup cannot fail a test.
        try
        {
            Directory.Delete(FullPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
