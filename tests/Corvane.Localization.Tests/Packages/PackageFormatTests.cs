/*
 * Guards the binary package format and the merging of packages. Sample() supplies a varied valid
 * package and Record() a minimal one written byte by byte; tests damage these and expect
 * Deserialize to report an error while the target stays as it was. Bytes() serves as a snapshot
 * for such before-and-after checks, and Describe() flattens records so that two packages can be
 * compared. The merge tests follow text offsets as string data from two packages is joined.
 */
using Corvane.Content.CLocalization;

namespace Corvane.Localization.Tests.Packages;

public sealed class PackageFormatTests
{
    private readonly StringBinarySerializer _serializer = new();

    /// <summary>
    /// Offsets count UTF-8 bytes, not characters: "abc" and its zero fill bytes 0 to 3, so the next
    /// text starts at 4, and "é" takes two bytes before its own zero.
    /// </summary>
    [Fact]
    public void Texts_are_appended_zero_terminated_at_their_byte_offsets()
    {
        var package = new LocPackage();

        Assert.Equal(0, package.AddStringData("abc"));
        Assert.Equal(4, package.AddStringData("é"));
        Assert.Equal(new byte[] { 0x61, 0x62, 0x63, 0, 0xC3, 0xA9, 0 }, package.StringData);
        Assert.Equal("é", package.GetString(4));
    }

    [Fact]
    public void The_bulk_form_writes_a_bundle_and_shares_the_default_for_an_absent_variation()
    {
        // The record and its variations exist beforehand with offset 0; the bulk call fills in the
        // offsets, matching the list of texts to the variations by position.
        var package = new LocPackage();
        package.Bundles["Main"] = new LocBundle();
        package.Bundles["Main"].Strings["apple"] = new LocString { Variations = [new([Word(plural: Plural.Plural)], 0), new([Word(plural: Plural.Few)], 0)] };

        package.AddStringData(
            "Main",
            new Dictionary<string, string> { ["apple"] = "apple" },
            new Dictionary<string, IList<string?>> { ["apple"] = ["apples", null] });

        var record = package.Bundles["Main"].Strings["apple"];
        // The null in the second place adds no text: that variation gets the same offset as the
        // default, "apple".
        Assert.Equal(("apple", "apples", record.Value), (package.GetString(record.Value), package.GetString(record.Variations![0].StringValue), record.Variations[1].StringValue));
    }

    [Fact]
    public void A_package_reads_back_as_it_was_written()
    {
        var written = Sample().Package;
        // The comment is set only to show that it does not survive the Basic form; it is absent
        // after reading.
        written.Bundles["Shop"].Comments = new() { ["buy"] = new LocTranslatorAttributes { Comments = "a verb", MaxLen = "12" } };

        var read = Read(new MemoryStream(Bytes(written)));

        Assert.Equal(written.StringData, read.StringData);
        Assert.Equal(Describe(written), Describe(read));
        Assert.Null(read.Bundles["Shop"].Comments);
        // Absent parts must read back as null. Describe() prints null and empty alike, so the
        // comparison above would not notice the difference.
        Assert.Null(read.Bundles["Main"].Strings["plain"].ReplacementAttributes);
        Assert.Null(read.Bundles["Main"].Strings["plain"].Variations);
        Assert.Null(read.Bundles["Main"].Strings["plain"].NamedParameters);
        Assert.Null(read.Bundles["Main"].Strings["apple"].Variations![2].Attributes);
    }

    [Fact]
    public void Another_version_is_refused_with_both_versions_named_and_the_target_untouched()
    {
        var target = Sample().Package;
        var before = Bytes(target);
        var bytes = Sample().Bytes();
        // The first byte holds the version; the rest of the package stays valid, so the version
        // alone causes the refusal.
        bytes[0] = 0x02;

        var result = _serializer.Deserialize(new MemoryStream(bytes), null, target, ExportVariant.Basic);

        Assert.False(result.IsSuccessful);
        Assert.Equal(DeserializationError.WrongVersion, result.ErrorInfo!.Error);
        Assert.Equal("Expected locale version 1, found 2", result.ErrorInfo.Message);
        Assert.Equal(before, Bytes(target));
    }

    /// <summary>
    /// A null stream comes back as an ordinary failed result with a message, so callers need not
    /// catch an exception for it.
    /// </summary>
    [Fact]
    public void A_missing_stream_is_a_failure_not_the_success_code()
    {
        var result = _serializer.Deserialize(null, null, null, ExportVariant.Basic);

        Assert.Equal(DeserializationError.InvalidFormat, result.ErrorInfo!.Error);
        Assert.Equal("StringBinarySerializer.Deserialize: null inputStream", result.ErrorInfo.Message);
    }

    public static TheoryData<string, byte[]> CorruptPackages()
    {
        var data = new TheoryData<string, byte[]>();
        var valid = Sample().Bytes();
        // Every shorter prefix is a case, from no bytes at all up to one byte short. All must
        // fail, so the reader has to need the very last byte.
        for (var length = 0; length < valid.Length; length++)
        {
            data.Add("truncated at " + length, valid[..length]);
        }

        // version 1, string data "a\0", one bundle, its name's length claimed as 2^31.
        data.Add("name length of 2^31", [0x01, 0x02, 0x61, 0x00, 0x01, 0x80, 0x80, 0x80, 0x80, 0x08]);
        // The claimed sizes far exceed the bytes that follow, so the reader has to check them
        // against the stream and fail cleanly.
        data.Add("string data longer than the stream", [0x01, 0xBF, 0xFF, 0xFF, 0xFF, 0x07, 0x00]);
        data.Add("negative string data length", [0x01, 0x41, 0x00]);
        data.Add("negative bundle count", [0x01, 0x02, 0x61, 0x00, 0x40]);
        data.Add("bundle count beyond the stream", [0x01, 0x02, 0x61, 0x00, 0xBF, 0xFF, 0xFF, 0xFF, 0x07, 0x00, 0x00]);
        data.Add("negative key count", [0x01, 0x02, 0x61, 0x00, 0x01, 0x01, 0x4D, 0x40]);
        // The string data is two bytes long, "a" and its zero, so the valid offsets are 0 and 1
        // and offset 2 is the first one outside.
        data.Add("text offset past the data", Record(value: 0x02));
        data.Add("negative text offset", Record(value: 0x40));
        data.Add("negative variation count", Record(variations: 0x40));
        // The bytes match Record() up to the key "k", and the oversized number then stands where
        // the text offset belongs.
        data.Add("integer beyond 32 bits", [0x01, 0x02, 0x61, 0x00, 0x01, 0x01, 0x4D, 0x01, 0x01, 0x6B, 0xBF, 0xFF, 0xFF, 0xFF, 0x1F]);
        return data;
    }

    [Theory]
    [MemberData(nameof(CorruptPackages))]
    public void A_corrupt_package_is_invalid_format_and_leaves_the_target_untouched(string what, byte[] bytes)
    {
        var target = Sample().Package;
        var before = Bytes(target);

        var result = _serializer.Deserialize(new MemoryStream(bytes), null, target, ExportVariant.Basic);

        Assert.False(result.IsSuccessful, what);
        Assert.Equal(DeserializationError.InvalidFormat, result.ErrorInfo!.Error);
        Assert.Equal(before, Bytes(target));
    }

    /// <summary>
    /// If this record were itself invalid, the corrupt cases built from it would be refused for the
    /// wrong reason and prove nothing.
    /// </summary>
    [Fact]
    public void The_hand_written_record_the_corrupt_cases_start_from_is_valid()
    {
        var read = Read(new MemoryStream(Record()));

        Assert.Equal("a", Text(read, "M", "k"));
    }

    [Fact]
    public void Mutated_packages_never_raise_and_a_refused_one_changes_nothing()
    {
        var valid = Sample().Bytes();
        // The fixed seed repeats the same damage on every run, so a failing round can be
        // reproduced.
        var random = new Random(6016);
        for (var round = 0; round < 3000; round++)
        {
            var bytes = (byte[])valid.Clone();
            // The upper bound of Next is exclusive, so one to three bytes are overwritten. About a
            // quarter of the rounds also lose their tail.
            for (var flips = random.Next(1, 4); flips > 0; flips--)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            if (random.Next(4) == 0)
            {
                bytes = bytes[..random.Next(bytes.Length)];
            }

            // The target is built anew each round because a successful read may change it. Damage
            // can leave a package readable, so success is allowed and only a refusal is checked;
            // any exception fails the test by itself.
            var target = Sample().Package;
            var before = Bytes(target);
            var result = _serializer.Deserialize(new MemoryStream(bytes), null, target, ExportVariant.Basic);
            if (!result.IsSuccessful)
            {
                Assert.Equal(before, Bytes(target));
            }
        }
    }

    [Fact]
    public void Merging_shifts_the_other_packages_offsets_and_lets_its_records_win()
    {
        var a = new PackageBuilder().Text("Main", "both", "012345678").Text("Main", "own", "abcdefghi").Package;
        var b = new PackageBuilder().Text("Main", "both", "new").Text("Extra", "more", "12345").Package;
        // Each text costs its length plus one zero: 10 + 10 in the first package, 4 + 6 in the
        // second.
        Assert.Equal((20, 10), (a.StringData!.Length, b.StringData!.Length));

        a.Merge(b);

        // The other package's offsets 0 and 4 move up by the 20 bytes already present, to 20 and
        // 24. The shared key now points at "new", while "own" keeps its old offset.
        Assert.Equal(20, a.Bundles["Main"].Strings["both"].Value);
        Assert.Equal(24, a.Bundles["Extra"].Strings["more"].Value);
        Assert.Equal(("new", "abcdefghi", "12345"), (Text(a, "Main", "both"), Text(a, "Main", "own"), Text(a, "Extra", "more")));
    }

    [Fact]
    public void Merging_into_an_empty_package_copies_so_later_merges_leave_the_source_alone()
    {
        var source = new PackageBuilder().Text("Main", "hello", "Hello").Package;
        var sourceBefore = Bytes(source);
        var target = new LocPackage();

        target.Merge(source);
        // This second merge overwrites "hello" in the target. Had the first merge taken over the
        // source's bundles instead of copying them, the source would change here as well.
        target.Merge(new PackageBuilder().Text("Main", "bye", "Bye").Text("Main", "hello", "Hi").Package);

        Assert.Equal(sourceBefore, Bytes(source));
        Assert.Equal(("Hi", "Bye"), (Text(target, "Main", "hello"), Text(target, "Main", "bye")));
    }

    /// <summary>
    /// The target bundle has no comments at first, so merging must bring them in along with the
    /// texts.
    /// </summary>
    [Fact]
    public void Comments_travel_with_a_merge()
    {
        var target = new PackageBuilder().Text("Main", "a", "A").Package;
        var other = new PackageBuilder().Text("Main", "b", "B").Package;
        other.Bundles["Main"].Comments = new() { ["b"] = new LocTranslatorAttributes { DoNotTranslate = true } };

        target.Merge(other);

        Assert.True(target.Bundles["Main"].Comments!["b"].DoNotTranslate);
    }

    /// <summary>
    /// Covers the optional parts of a record: attributes, replacements, named parameters,
    /// variations with one, two or no attributes, an empty text and a letter of more than one byte.
    /// The truncation and mutation tests draw on this variety, so dropping a part narrows them too.
    /// </summary>
    internal static PackageBuilder Sample() => new PackageBuilder()
        .Text("Main", "plain", "Hello")
        .Text(
            "Main",
            "apple",
            "apple",
            Word(Gender.Neuter, isObject: true),
            variations: [([Word(plural: Plural.Plural)], "apples"), ([Word(plural: Plural.Few, @case: Case.Genitive)], "jabłek"), (null, "any")])
        .Text("Shop", "buy", "Buy {0} for {1}", replacements: [Word(@case: Case.Accusative), Word(silent: true)], named: new() { ["item"] = 0, ["price"] = 1 })
        .Text("Shop", "empty", string.Empty);

    /// <summary>
    /// Spells out version 1, two bytes of string data holding "a", one bundle "M" and one key "k".
    /// The parameters replace the text offset and the variation count; left at zero they give a
    /// valid record.
    /// </summary>
    private static byte[] Record(byte value = 0x00, byte variations = 0x00) =>
        [0x01, 0x02, 0x61, 0x00, 0x01, 0x01, 0x4D, 0x01, 0x01, 0x6B, value, 0x00, 0x00, variations, 0x00];

    private static string? Text(LocPackage package, string bundle, string key) =>
        package.GetString(package.Bundles[bundle].Strings[key].Value);

    /// <summary>
    /// Serializing makes a copy that later changes to the package cannot reach, which is what the
    /// before-and-after comparisons need.
    /// </summary>
    private static byte[] Bytes(LocPackage package)
    {
        using var stream = new MemoryStream();
        new StringBinarySerializer().Serialize(package, null, stream, ExportVariant.Basic);
        return stream.ToArray();
    }

    /// <summary>
    /// Turns each record into one line holding its raw numbers and offsets, so a failed comparison
    /// shows which record differs.
    /// </summary>
    private static List<string> Describe(LocPackage package) =>
        [.. package.Bundles.SelectMany(bundle => bundle.Value.Strings.Select(entry => string.Join(
            "|",
            bundle.Key,
            entry.Key,
            entry.Value.Value,
            entry.Value.Attributes.Value,
            string.Join(",", entry.Value.ReplacementAttributes?.Select(w => w.Value) ?? []),
            string.Join(";", entry.Value.Variations?.Select(v => string.Join(",", v.Attributes?.Select(w => w.Value) ?? []) + "=" + v.StringValue) ?? []),
            string.Join(",", entry.Value.NamedParameters?.Select(p => p.Key + ":" + p.Value) ?? []))))];

    private LocPackage Read(Stream stream)
    {
        // With no target given, the package that was read is returned as the result's success
        // value.
        var result = _serializer.Deserialize(stream, null, null, ExportVariant.Basic);
        Assert.True(result.IsSuccessful, result.ToString());
        return result.SuccessValue!;
    }
}
