using Tumbleberry.Platform.Assets;
using Tumbleberry.Testing;

namespace Tumbleberry.Tests.GameBoard;

/// <summary>The repository's content folder, the loader tests' own small board data, and throw-away copies of either.</summary>
internal static class BoardContent
{
    public static string RepositoryRoot() => Repository.Root();

    public static string RepositoryContent() => Repository.Content();

    /// <summary>
    /// A content folder holding only board data that the loader tests pin down by id and text, so the game's
    /// shipped content can change without touching them. Its sprites are drawn shapes, not files.
    /// </summary>
    public static string Fixture() => Path.Combine(RepositoryRoot(), "tests", "Tumbleberry.Tests", "game", "board", "Fixtures");

    public static AssetCatalogue Catalogue() => new(RepositoryContent());

    public static AssetCatalogue FixtureCatalogue() => new(Fixture());
}

/// <summary>A copy of a content folder in a temporary folder, to break one file of.</summary>
internal sealed class ScratchContent : IDisposable
{
    private ScratchContent(string source)
    {
        Root = Path.Combine(Path.GetTempPath(), "board-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Root { get; }

    /// <summary>The whole of the game's content, so the board data's sprite and sound keys still find their files.</summary>
    public static ScratchContent OfRepository() => new(BoardContent.RepositoryContent());

    public static ScratchContent OfFixture() => new(BoardContent.Fixture());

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

    public void Delete(string relativePath)
    {
        var target = Path.Combine(Root, relativePath);
        Assert.True(File.Exists(target), target);
        File.Delete(target);
    }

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
