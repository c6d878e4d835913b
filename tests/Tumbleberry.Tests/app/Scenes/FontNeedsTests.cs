using Game.Scenes;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Testing;

namespace Tumbleberry.Tests.App.Scenes;

/// <summary>
/// The start's check of the shipped fonts against every language's compliance texts and the game's own: the shipped
/// faces pass it, and a face put in another's place or cut short stops it with the file named.
/// </summary>
public sealed class FontNeedsTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "tb-font-needs-" + Guid.NewGuid().ToString("N"));

    public FontNeedsTests()
    {
        var fonts = Path.Combine(_content, "fonts");
        Directory.CreateDirectory(fonts);
        foreach (var file in Directory.GetFiles(Path.Combine(Repository.Content(), "fonts")))
        {
            File.Copy(file, Path.Combine(fonts, Path.GetFileName(file)));
        }
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <summary>A face of content/fonts; what takes its place (another face, or "half" of itself; null: nothing); what the refusal says.</summary>
    public static TheoryData<string?, string?, string[]> Faces => new()
    {
        { null, null, [] },
        { "NotoSans-Bold.ttf", "NotoSansCJKkr-Bold.otf", ["fonts/NotoSans-Bold.ttf:", "compliance texts draw in bold"] },
        { "NotoSans-Regular.ttf", "NotoSansCJKjp-Regular.otf", ["fonts/NotoSans-Regular.ttf:", "no face of the Latin font has"] },
        { "NotoSansCJKkr-Bold.otf", "half", ["fonts/NotoSansCJKkr-Bold.otf:", "cut short"] },
        { "NotoSansCJKtc-Regular.otf", "half", ["fonts/NotoSansCJKtc-Regular.otf:", "cut short"] },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void The_shipped_faces_hold_every_character_the_texts_draw_and_a_wrong_or_cut_face_is_named(string? face, string? replacement, string[] refusal)
    {
        if (face is not null)
        {
            var path = Path.Combine(_content, "fonts", face);
            var own = File.ReadAllBytes(path);
            File.WriteAllBytes(path, replacement == "half" ? own[..(own.Length / 2)] : File.ReadAllBytes(Path.Combine(_content, "fonts", replacement!)));
        }

        var check = () => FontFiles.Check(new AssetCatalogue(_content), FontNeeds.All());

        if (refusal.Length == 0)
        {
            check();
        }
        else
        {
            var e = Assert.Throws<FontFileException>(check);
            Assert.All(refusal, part => Assert.Contains(part, e.Message, StringComparison.Ordinal));
        }
    }
}
