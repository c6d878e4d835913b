namespace Tumbleberry.EndToEnd.Tests;

/// <summary>A fresh folder under the system's temp folder for one test's screenshots and game data, removed after it.</summary>
public sealed class ScratchFolder : IDisposable
{
    public ScratchFolder() => Directory.CreateDirectory(FullPath);

    public string FullPath { get; } = Path.Combine(Path.GetTempPath(), "tumbleberry-e2e", Guid.NewGuid().ToString("N"));

    /// <summary>The path of <paramref name="name"/> inside the folder.</summary>
    public string this[string name] => Path.Combine(FullPath, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(FullPath, recursive: true);
        }
        catch (IOException)
        {
            // A program still closing may hold a file; the temp folder is the system's to clear.
        }
    }
}
