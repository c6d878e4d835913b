using System.Text;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Testing;

namespace Tumbleberry.Tests.Compliance.Texts;

/// <summary>
/// Every character of every table has a glyph in the font files its language draws with, and an East Asian one
/// comes from the language's own face, never from a face further down the chain that would give it another
/// country's form.
/// </summary>
public sealed class LocalizationGlyphTests
{
    private static readonly Dictionary<string, FontFileInfo> Files = [];

    public static TheoryData<LocalizationNames> Languages => TextTables.Languages;

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_character_draws_from_the_latin_face_or_the_language_s_own(LocalizationNames name)
    {
        var font = name.Font();
        var missing = new List<string>();
        foreach (var (key, text) in TextTables.Table(name).StringMap)
        {
            foreach (var rune in text.EnumerateRunes().Where(r => !Rune.IsControl(r)).Distinct())
            {
                foreach (var (weight, faces) in new[] { ("regular", font.RegularFaces), ("bold", font.BoldFaces) })
                {
                    var first = faces.Select((face, index) => (face, index)).FirstOrDefault(f => Read(f.face).Has(rune.Value), (face: "none", index: -1));

                    // Index 0 is the Latin face; 1, where there is one, the language's own East Asian face.
                    if (first.index is < 0 or > 1)
                    {
                        missing.Add($"'{key}' {rune} (U+{rune.Value:X4}) {weight}: first found in {first.face}");
                    }
                }
            }
        }

        Assert.True(missing.Count == 0, $"{name} draws from {font.Name}, which lacks:\n" + string.Join("\n", missing));
    }

    [Theory]
    [InlineData(LocalizationNames.EN, "Latin")]
    [InlineData(LocalizationNames.RU, "Latin")]
    [InlineData(LocalizationNames.CH, "NotoSansCJKsc")]
    [InlineData(LocalizationNames.JP, "NotoSansCJKjp")]
    [InlineData(LocalizationNames.KR, "NotoSansCJKkr")]
    [InlineData(LocalizationNames.CH_TW, "NotoSansCJKtc")]
    public void Each_language_puts_its_own_face_right_after_the_latin_one(LocalizationNames name, string face)
    {
        var faces = name.Font().RegularFaces;

        Assert.Equal("fonts/NotoSans-Regular.ttf", faces[0]);
        Assert.True(face == "Latin" ? faces.Count == 1 : faces[1].Contains(face, StringComparison.Ordinal), string.Join(", ", faces));
    }

    private static FontFileInfo Read(string face)
    {
        lock (Files)
        {
            if (!Files.TryGetValue(face, out var info))
            {
                info = FontFileInfo.Read(File.ReadAllBytes(Path.Combine(Repository.Content(), face)));
                Files[face] = info;
            }

            return info;
        }
    }
}
