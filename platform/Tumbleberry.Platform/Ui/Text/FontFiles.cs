using Tumbleberry.Platform.Assets;

namespace Tumbleberry.Platform.Ui;

/// <summary>The fonts' faces are content: <see cref="FontFiles.Check"/> at start stops a game that could not draw its texts.</summary>
public sealed class FontFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads the faces of the fonts from the content folder.</summary>
public static class FontFiles
{
    /// <summary>Every face of the standard fonts, each once.</summary>
    public static IReadOnlyList<string> StandardFaces { get; } =
        [.. new[] { StandardFonts.Latin, StandardFonts.NonLatin, StandardFonts.Japanese, StandardFonts.Korean, StandardFonts.ChineseTraditional }
            .SelectMany(f => f.RegularFaces.Concat(f.BoldFaces)).Distinct(StringComparer.Ordinal)];

    /// <summary>Reads every one of <paramref name="faces"/>, so a missing or unreadable one is found before any text is drawn.</summary>
    /// <exception cref="FontFileException">A face is missing or is not a font the game can use; the message names it.</exception>
    public static void Check(AssetCatalogue assets, IEnumerable<string> faces)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(faces);
        foreach (var face in faces)
        {
            Read(assets, face);
        }
    }

    /// <summary>The face's bytes and what the atlas needs of them.</summary>
    /// <param name="path">The face's path in the content folder: "fonts/NotoSans-Regular.ttf".</param>
    /// <exception cref="FontFileException">It is missing or is not a font the game can use.</exception>
    public static (byte[] Data, FontFileInfo Info) Read(AssetCatalogue? assets, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var extension = Path.GetExtension(path);
        if (assets is null || !assets.TryFind(path[..^extension.Length], extension, out var entry))
        {
            throw new FontFileException($"{path}: the font file is not in the content folder.");
        }

        try
        {
            var data = File.ReadAllBytes(entry.FullPath);
            return (data, FontFileInfo.Read(data));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new FontFileException($"{path}: the font file cannot be used: {e.Message}", e);
        }
    }
}
