using System.Globalization;
using System.Text;
using Tumbleberry.Platform.Assets;

namespace Tumbleberry.Platform.Ui;

/// <summary>The fonts' faces are content: <see cref="FontFiles.Check"/> at start stops a game that could not draw its texts.</summary>
public sealed class FontFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The characters a set of texts draws in a font, in both its weights.</summary>
/// <param name="Texts">The texts, as the refusal names them: "the Korean compliance texts".</param>
public sealed record FontNeed(string Texts, UiFont Font, IReadOnlyCollection<int> Codepoints)
{
    /// <summary>The characters of <paramref name="texts"/>, each once; control characters (line breaks) are not drawn.</summary>
    public static FontNeed Of(string texts, UiFont font, IEnumerable<string> text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var codepoints = new HashSet<int>();
        foreach (var t in text)
        {
            foreach (var rune in t.EnumerateRunes())
            {
                if (!Rune.IsControl(rune))
                {
                    codepoints.Add(rune.Value);
                }
            }
        }

        return new(texts, font, codepoints);
    }
}

/// <summary>Reads the faces of the fonts from the content folder.</summary>
public static class FontFiles
{
    /// <summary>
    /// Reads every face of the fonts <paramref name="needs"/> name, each once, and holds each font to its texts: every
    /// character has a face that maps it, in the regular weight and in bold. A face that is missing, cut short or
    /// not a font, or a font that lacks a character, is found before any text is drawn; the glyphs themselves are
    /// not drawn here, which would cost the start far more than reading the tables.
    /// </summary>
    /// <exception cref="FontFileException">A face cannot be used, or a font lacks a character; the message names the files.</exception>
    public static void Check(AssetCatalogue assets, IEnumerable<FontNeed> needs)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(needs);
        var read = new Dictionary<string, FontFileInfo>(StringComparer.Ordinal);
        foreach (var need in needs)
        {
            foreach (var (faces, weight) in new[] { (need.Font.RegularFaces, string.Empty), (need.Font.BoldFaces, " in bold") })
            {
                if (faces.Count == 0)
                {
                    continue;
                }

                var infos = new FontFileInfo[faces.Count];
                for (var i = 0; i < faces.Count; i++)
                {
                    if (!read.TryGetValue(faces[i], out var info))
                    {
                        info = Read(assets, faces[i]).Info;
                        read[faces[i]] = info;
                    }

                    infos[i] = info;
                }

                foreach (var codepoint in need.Codepoints)
                {
                    if (!Array.Exists(infos, f => f.Has(codepoint)))
                    {
                        throw new FontFileException(
                            $"{string.Join(", ", faces)}: no face of the {need.Font.Name} font has {Describe(codepoint)}, which {need.Texts} draw{weight}.");
                    }
                }
            }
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

    private static string Describe(int codepoint) =>
        string.Create(CultureInfo.InvariantCulture, $"'{(Rune.IsValid(codepoint) ? new Rune(codepoint).ToString() : "?")}' (U+{codepoint:X4})");
}
