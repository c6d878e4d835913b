using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Tests.Ui;

/// <summary>The shipped fonts, read as the driver reads them before building atlases.</summary>
public sealed class FontFileTests
{
    private static string FontsFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Tumbleberry.slnx")))
                {
                    return Path.Combine(dir.FullName, "content", "fonts");
                }
            }

            throw new DirectoryNotFoundException("No repository above the test build.");
        }
    }

    private static FontFileInfo Read(string file) => FontFileInfo.Read(File.ReadAllBytes(Path.Combine(FontsFolder, file)));

    [Theory]
    [InlineData("NotoSans-Regular.ttf", "AzéŁЖжΩ€", "日한")]
    [InlineData("NotoSans-Bold.ttf", "AzЖ", "日")]
    [InlineData("NotoSansCJKjp-Regular.otf", "日本語のテキスト、。", "Ж")]
    [InlineData("NotoSansCJKkr-Regular.otf", "한국어텍스트", "Ж")]
    [InlineData("NotoSansCJKsc-Regular.otf", "简体中文", "")]
    [InlineData("NotoSansCJKtc-Bold.otf", "繁體中文", "")]
    public void Each_shipped_face_maps_the_characters_of_its_scripts(string file, string has, string lacks)
    {
        var font = Read(file);

        Assert.All(has.EnumerateRunes(), r => Assert.True(font.Has(r.Value), $"{file} lacks {r}"));
        Assert.All(lacks.EnumerateRunes(), r => Assert.False(font.Has(r.Value), $"{file} has {r}"));
        Assert.True(font.Ascender > 0 && font.Descender < 0 && font.UnitsPerEm > 0);
    }

    [Theory]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 4 }, "collection")]
    [InlineData(new byte[] { 0x50, 0x4B, 3, 4, 0, 0, 0, 0, 0, 0, 0, 0 }, "Not a TrueType")]
    [InlineData(new byte[] { 0, 1, 0, 0 }, "Too short")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "lacks")]
    public void Collections_and_other_files_are_refused_with_the_reason(byte[] data, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => FontFileInfo.Read(data));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
