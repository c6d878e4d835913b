/*
 * Checks the ordinary life of the preference store: typed values, saving, and failures while
 * reading or writing. Setters and deletes change memory, and Save takes them to the file and its
 * last good copy. Most tests therefore open a second DevicePreferences on the same path to see
 * what is really on disk. Each test works in its own temporary folder, removed on disposal.
 * Corrupt files here have no good copy beside them, so the store has to start empty.
 */
using System.Text;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;

namespace Tumbleberry.Platform.Tests.Preferences;

public sealed class DevicePreferencesTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    private string PrefsPath => _folder[DevicePreferences.FileName];

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_and_their_types_survive_a_save_and_a_new_start()
    {
        // Covers values that a plain JSON writer tends to lose: NaN and infinity have no JSON
        // number form, and the string holds quotes, control characters and letters outside ASCII.
        var prefs = new DevicePreferences(PrefsPath);
        prefs.SetInt("lives", -12);
        prefs.SetInt("max", int.MaxValue);
        prefs.SetFloat("volume", 0.1f);
        prefs.SetFloat("nan", float.NaN);
        prefs.SetFloat("neg-inf", float.NegativeInfinity);
        prefs.SetString("name", "Zoë \"the\" \u6843 \n tab\t");
        prefs.SetString("empty", "");
        prefs.SetString("", "empty key");
        Assert.True(prefs.Save());

        var reopened = new DevicePreferences(PrefsPath);
        // Loading is not a change, so a fresh store has nothing to save.
        Assert.False(reopened.IsChanged);
        Assert.Equal(-12, reopened.GetInt("lives"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(0.1f, reopened.GetFloat("volume"));
        // The default of 1 tells a stored NaN from a value that was lost; the "default" given for
        // the empty string below does the same.
        Assert.True(float.IsNaN(reopened.GetFloat("nan", 1f)));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("neg-inf"));
        Assert.Equal("Zoë \"the\" \u6843 \n tab\t", reopened.GetString("name"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal("empty key", reopened.GetString(""));
        Assert.Equal(PreferenceKind.Float, reopened.GetKind("volume"));
        // Eight keys were set, the empty one among them.
        Assert.Equal(8, reopened.Count);
    }

    [Fact]
    public void A_getter_of_another_type_gives_its_default_and_a_setter_replaces_the_type()
    {
        var prefs = new DevicePreferences(PrefsPath);
        prefs.SetInt("k", 1);
        // No conversion takes place: the stored int 1 is not read as 1.0, and the caller's default
        // comes back as if the key were missing.
        Assert.Equal(5f, prefs.GetFloat("k", 5f));
        Assert.Equal("d", prefs.GetString("k", "d"));

        prefs.SetString("k", "text");
        Assert.Equal(7, prefs.GetInt("k", 7));
        // A key holds one value of one type, so the string has pushed the int out.
        Assert.Equal(PreferenceKind.String, prefs.GetKind("k"));
        Assert.Equal(3, prefs.GetInt("missing", 3));
        Assert.Null(prefs.GetKind("missing"));
    }

    [Fact]
    public void Deletes_reach_the_file_only_when_saved()
    {
        var prefs = new DevicePreferences(PrefsPath);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.SetInt("c", 3);
        prefs.Save();

        prefs.DeleteKey("a");
        Assert.False(prefs.HasKey("a"));
        // A second store reads the file, which still has the key until the save below.
        Assert.True(new DevicePreferences(PrefsPath).HasKey("a"));
        prefs.Save();
        // Sorted first, so the test does not depend on the order of the keys.
        Assert.Equal(["b", "c"], new DevicePreferences(PrefsPath).Keys.Order());

        prefs.DeleteAll();
        Assert.True(prefs.IsChanged);
        prefs.Save();
        Assert.Equal(0, new DevicePreferences(PrefsPath).Count);
    }

    [Fact]
    public void Save_replaces_the_file_instead_of_rewriting_it_in_place()
    {
        var prefs = new DevicePreferences(PrefsPath);
        prefs.SetString("v", "old");
        prefs.Save();
        var oldBytes = File.ReadAllBytes(PrefsPath);

        // A reader holding the old file keeps seeing all of it: the new content arrived under a new inode.
        using var reader = new FileStream(PrefsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // Much longer than the old content, so a rewrite in place would show up in what the open
        // reader sees.
        prefs.SetString("v", new string('n', 10_000));
        Assert.True(prefs.Save());

        using var copy = new MemoryStream();
        reader.CopyTo(copy);
        Assert.Equal(oldBytes, copy.ToArray());
        Assert.Equal(new string('n', 10_000), new DevicePreferences(PrefsPath).GetString("v"));
        // Just the file and its copy remain, so no temporary file is left over.
        Assert.Equal([DevicePreferences.FileName, DevicePreferences.FileName + DevicePreferences.LastGoodSuffix],
            Directory.GetFiles(_folder.FullPath).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_failed_save_reports_failure_keeps_the_changes_and_leaves_no_temporary_file()
    {
        // A folder put where the file should be while the game runs makes the rename fail.
        var prefs = new DevicePreferences(PrefsPath);
        // The folder must come after the store is opened, because opening would set it aside and
        // the save would then succeed.
        Directory.CreateDirectory(PrefsPath);
        using var log = new ConsoleCapture(PrefsPath);
        prefs.SetInt("a", 1);

        Assert.False(prefs.Save());
        // The change stays pending after the failure, so the save further down can write it
        // without setting it again.
        Assert.True(prefs.IsChanged);
        Assert.Contains(log.Entries, e => e.Kind == ConsoleEntryKind.Error);
        Assert.Empty(Directory.GetFiles(_folder.FullPath, "*" + AtomicFile.TemporarySuffix));

        Directory.Delete(PrefsPath);
        Assert.True(prefs.Save());
        Assert.Equal(1, new DevicePreferences(PrefsPath).GetInt("a"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_write_that_failed_is_written_when_tried_again_even_if_the_other_one_went_through(bool copyFails)
    {
        // The disk can fill between the file's write and its copy's, so either may fail alone.
        var paths = new DataPaths(_folder.FullPath, _folder.FullPath);
        // Opened through the paths object so that failed writes are listed in its FailedWrites,
        // from where they can be retried.
        var prefs = DevicePreferences.Open(paths);
        var blocked = copyFails ? prefs.LastGoodPath : prefs.FilePath;
        // A folder on one of the two paths makes that write fail while the other goes through.
        Directory.CreateDirectory(blocked);
        using (new ConsoleCapture(PrefsPath))
        {
            prefs.SetInt("a", 1);
            prefs.Save();
        }

        // Only the blocked path is listed; the write that succeeded needs no retry.
        Assert.Equal([blocked], paths.FailedWrites.Files);

        Directory.Delete(blocked);
        // The retry runs without another Set or Save call, so the value must still be at hand for
        // whichever file failed.
        paths.FailedWrites.RetryAll();

        Assert.False(paths.FailedWrites.Any);
        Assert.Equal(1, new DevicePreferences(prefs.FilePath).GetInt("a"));
        Assert.Contains("\"a\"", File.ReadAllText(prefs.LastGoodPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_removed()
    {
        var prefs = new DevicePreferences(PrefsPath);
        prefs.SetInt("a", 1);
        prefs.Save();
        // Named like the store's own temporary files but cut off in the middle, as a kill during a
        // write would leave it.
        var stale = _folder.Write(DevicePreferences.FileName + ".0123abcd" + AtomicFile.TemporarySuffix, "{\"format\":1,\"ent");

        var reopened = new DevicePreferences(PrefsPath);
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.False(File.Exists(stale));
    }

    /// <summary>
    /// None of these yields a usable entry: some are not whole JSON or not an object, some have a
    /// missing or different format number, and the rest hold a single entry whose value is absent,
    /// does not fit its type (the string "7" or 1.5 for an int) or has an unknown type.
    /// </summary>
    public static TheoryData<string> CorruptContents => new()
    {
        "",
        "{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"val",
        "not json at all",
        "[1, 2]",
        "{\"entries\":{}}",
        "{\"format\":2,\"entries\":{}}",
        "{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":\"7\"}}}",
        "{\"format\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":1.5}}}",
        "{\"format\":1,\"entries\":{\"a\":{\"type\":\"long\",\"value\":1}}}",
        "{\"format\":1,\"entries\":{\"a\":{\"type\":\"string\"}}}",
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void A_corrupt_file_is_set_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);
        // An unrelated file in the same folder, which recovery must leave alone.
        var neighbour = _folder.Write("player.dat", "{\"keep\":true}");
        using var log = new ConsoleCapture(PrefsPath);

        var prefs = new DevicePreferences(PrefsPath);

        Assert.Equal(0, prefs.Count);
        Assert.NotNull(prefs.SetAsidePath);
        Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(prefs.SetAsidePath));
        // Exactly one warning, so the loss is reported but not repeated.
        Assert.Single(log.Entries, e => e.Kind == ConsoleEntryKind.Warning);
        Assert.Equal("{\"keep\":true}", File.ReadAllText(neighbour));

        prefs.SetInt("fresh", 1);
        prefs.Save();
        Assert.Equal(1, new DevicePreferences(PrefsPath).GetInt("fresh"));
        // Saving the new store must not remove the evidence set aside earlier.
        Assert.True(File.Exists(prefs.SetAsidePath));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_one_set_aside()
    {
        File.WriteAllText(PrefsPath, "first");
        // Nothing is saved between the two rounds, so both files are set aside from the same path
        // and need different names.
        var first = new DevicePreferences(PrefsPath).SetAsidePath!;
        File.WriteAllText(PrefsPath, "second");
        var second = new DevicePreferences(PrefsPath).SetAsidePath!;

        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first));
        Assert.Equal("second", File.ReadAllText(second));
    }
}
