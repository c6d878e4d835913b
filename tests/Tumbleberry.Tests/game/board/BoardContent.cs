using Tumbleberry.Platform.Assets;

namespace Tumbleberry.Tests.GameBoard;

/// <summary>The repository's content folder, and throw-away content folders for broken data.</summary>
internal static class BoardContent
{
    public static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tumbleberry.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("No Tumbleberry.slnx above " + AppContext.BaseDirectory);
    }

    public static AssetCatalogue Catalogue() => new(RepositoryContent());
}

/// <summary>A copy of the repository's board data in a temporary folder, to break one file of.</summary>
internal sealed class ScratchContent : IDisposable
{
    public ScratchContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "board-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(BoardContent.RepositoryContent(), "board");
        foreach (var file in Directory.EnumerateFiles(source, "*.json", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, "board", Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Root { get; }

    public void Write(string relativePath, string text)
    {
        var target = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, text);
    }

    public void Replace(string relativePath, string oldText, string newText)
    {
        var target = Path.Combine(Root, relativePath);
        var text = File.ReadAllText(target);
        Assert.Contains(oldText, text, StringComparison.Ordinal);
        File.WriteAllText(target, text.Replace(oldText, newText, StringComparison.Ordinal));
    }

    public void Delete(string relativePath) => File.Delete(Path.Combine(Root, relativePath));

    public AssetCatalogue Catalogue() => new(Root);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
