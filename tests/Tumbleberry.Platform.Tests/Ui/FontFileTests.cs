/*
 * Checks the font reader and the check of fonts at startup against the real font files of the
 * repository. Good faces are read whole. Bad ones are made in memory, by cutting a face short or
 * by patching its table directory, so that one defect causes the refusal. ShortenTable and
 * WithCmap do the patching and both find the entry to change through Record. The last test lays
 * out a temporary content folder and runs the whole check over combinations of regular and bold
 * faces.
 */
using System.Buffers.Binary;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Tests.Preferences;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Tests.Ui;

/// <summary>The shipped fonts, read as the driver reads them before building atlases, and the start's check of them.</summary>
public sealed class FontFileTests
{
    /// <summary>
    /// Walks up from the test output folder until it finds the folder holding the solution file, so
    /// the tests do not depend on the working directory or build configuration. It throws when no
    /// parent has that file.
    /// </summary>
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

        // Goes through runes and not chars, so a character stored as a surrogate pair would be
        // looked up as one code point.
        Assert.All(has.EnumerateRunes(), r => Assert.True(font.Has(r.Value), $"{file} lacks {r}"));
        // Rows with an empty string check nothing here, as Assert.All passes on an empty sequence.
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
        // The expected text is a fragment, so the wording around it can change without breaking
        // the test.
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>A shipped face damaged as a copy or a download can leave it; what the refusal says.</summary>
    [Theory]
    [InlineData("NotoSans-Regular.ttf", "half", "cut short")]
    [InlineData("NotoSansCJKkr-Regular.otf", "half", "'CFF ' table (bytes 8464 to 392130) runs past the end of the file (221380 bytes)")]
    [InlineData("NotoSansCJKkr-Bold.otf", "all but its last byte", "'vmtx' table")]
    [InlineData("NotoSans-Bold.ttf", "its first 100 bytes", "table directory (14 tables) runs past the end")]
    [InlineData("NotoSans-Regular.ttf", "a cmap of 4 bytes", "character map (cmap) runs past the end of its table")]
    public void A_face_whose_tables_do_not_lie_inside_it_is_refused(string file, string damage, string reason)
    {
        var data = File.ReadAllBytes(Path.Combine(FontsFolder, file));
        // Half of the Korean face is 221380 bytes, while its 'CFF ' table would end at byte
        // 392130. In the 100 byte cut, a directory of 14 tables needs 12 + 14 × 16 = 236 bytes.
        // The sizes and offsets in the rows belong to the shipped files, so replacing a font means
        // updating them. The last arm takes any other description, so a misspelt one would shorten
        // the cmap.
        data = damage switch
        {
            "half" => data[..(data.Length / 2)],
            "all but its last byte" => data[..^1],
            "its first 100 bytes" => data[..100],
            _ => ShortenTable(data, "cmap", 4),
        };

        var e = Assert.Throws<InvalidDataException>(() => FontFileInfo.Read(data));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_character_map_whose_groups_overlap_is_refused_rather_than_read_for_every_code_point()
    {
        // Format 12, two groups from U+0000 to the last code point.
        var cmap = new byte[12 + 16 + 24];
        // The table starts with a 4 byte header and one 8 byte encoding record, whose offset field
        // points to the subtable at byte 12. Numbers in font files are big-endian.
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 10);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        var sub = cmap.AsSpan(12);
        BinaryPrimitives.WriteUInt16BigEndian(sub, 12);
        BinaryPrimitives.WriteUInt32BigEndian(sub[12..], 2);
        // Writes only the last code point and the first glyph of each 12 byte group. The first
        // code point stays 0 from the new array, so both groups cover the same full range.
        for (var g = 0; g < 2; g++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(sub[(16 + (g * 12) + 4)..], 0x10FFFF);
            BinaryPrimitives.WriteUInt32BigEndian(sub[(16 + (g * 12) + 8)..], 1);
        }

        // The rest of the face stays intact, so the refusal can only come from the new character
        // map.
        var e = Assert.Throws<InvalidDataException>(() => FontFileInfo.Read(WithCmap(File.ReadAllBytes(Path.Combine(FontsFolder, "NotoSans-Regular.ttf")), cmap)));
        Assert.Contains("overlap", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Faces a font is given (a test content folder: "latin" the Latin face, "kr" the Korean one, "cut" the Korean one
    /// cut to half, "none" missing), the characters its texts draw, and the refusal (null: none).
    /// </summary>
    public static TheoryData<string[], string[], string, string?> Needs => new()
    {
        { ["latin"], ["latin"], "Aé…", null },
        { ["latin", "kr"], [], "A한", null },
        { ["latin"], [], "A한", "fonts/latin.ttf: no face of the Test font has '한' (U+D55C), which the test texts draw." },
        { ["latin"], ["kr"], "é", "fonts/kr.otf: no face of the Test font has 'é' (U+00E9), which the test texts draw in bold." },
        { ["latin", "kr"], ["kr", "latin"], "日Ж", null },
        { ["latin", "cut"], [], "A", "fonts/cut.otf: the font file cannot be used: Its 'CFF ' table" },
        { ["latin", "none"], [], "A", "fonts/none.ttf: the font file is not in the content folder." },
    };

    /// <summary>
    /// Regular and bold are searched separately: é is in the regular Latin face, but with only the
    /// Korean face as bold it is refused. The order of faces within a list does not matter for
    /// finding a character. A cut or missing face is refused even when another face already has
    /// every character of the text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Needs))]
    public void The_start_check_reads_every_face_and_finds_each_character_in_one(string[] regular, string[] bold, string text, string? refusal)
    {
        using var folder = new TemporaryFolder();
        Directory.CreateDirectory(folder["content/fonts"]);
        File.Copy(Path.Combine(FontsFolder, "NotoSans-Regular.ttf"), folder["content/fonts/latin.ttf"]);
        File.Copy(Path.Combine(FontsFolder, "NotoSansCJKkr-Regular.otf"), folder["content/fonts/kr.otf"]);
        var korean = File.ReadAllBytes(Path.Combine(FontsFolder, "NotoSansCJKkr-Regular.otf"));
        File.WriteAllBytes(folder["content/fonts/cut.otf"], korean[..(korean.Length / 2)]);
        // The extension must match the files written above. "none" has no file, but gets .ttf
        // because the expected message names fonts/none.ttf.
        static string[] Paths(string[] faces) => [.. faces.Select(f => $"fonts/{f}{(f is "latin" or "none" ? ".ttf" : ".otf")}")];
        var font = new UiFont("Test", Paths(regular), Paths(bold));

        // Kept as a delegate so that one branch can run it plainly, where any exception fails the
        // test, and the other can expect the exception.
        var check = () => FontFiles.Check(new AssetCatalogue(folder["content"]), [FontNeed.Of("the test texts", font, [text])]);

        if (refusal is null)
        {
            check();
        }
        else
        {
            var e = Assert.Throws<FontFileException>(check);
            // Compares only the start, because the message for the cut face goes on with byte
            // positions.
            Assert.StartsWith(refusal, e.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>The face with the named table's length in the directory set to <paramref name="length"/>.</summary>
    private static byte[] ShortenTable(byte[] data, string tag, uint length)
    {
        // Works on a copy and changes only the length field, 12 bytes into the directory record.
        // The table's data and offset stay as they were.
        var copy = (byte[])data.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(Record(copy, tag) + 12), length);
        return copy;
    }

    /// <summary>The face with <paramref name="cmap"/> appended and its directory pointing there.</summary>
    private static byte[] WithCmap(byte[] data, byte[] cmap)
    {
        // The new table goes at the end, so its offset is the old file length and no other table
        // moves. The old cmap bytes remain, but the directory no longer points to them.
        var copy = data.Concat(cmap).ToArray();
        var record = Record(copy, "cmap");
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(record + 8), (uint)data.Length);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(record + 12), (uint)cmap.Length);
        return copy;
    }

    /// <summary>
    /// Returns the byte position of the table's directory record, not of the table itself. The
    /// count is at byte 4, and records of 16 bytes start at byte 12, so the third record is at 12 +
    /// 2 × 16 = 44. A missing tag throws, which keeps a test from patching the wrong bytes.
    /// </summary>
    private static int Record(byte[] data, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            if (System.Text.Encoding.ASCII.GetString(data, 12 + (i * 16), 4) == tag)
            {
                return 12 + (i * 16);
            }
        }

        throw new InvalidOperationException("No " + tag + " table.");
    }
}
