/*
 * Checks that the preference store gets its entries back after a kill, damage or deletion.
 * SaveGood writes a healthy store, which leaves two identical files: the main one and its last
 * good copy. A test then harms one or both and opens a new DevicePreferences on the same path,
 * since recovery happens in the constructor. Values are taken entry by entry from whichever file
 * still holds them, and the damaged original is set aside, not deleted.
 */
using System.Text;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Preferences;

namespace Tumbleberry.Platform.Tests.Preferences;

/// <summary>What a kill or a damaged file leaves of the store: the identity it holds must come back.</summary>
public sealed class DevicePreferencesRecoveryTests : IDisposable
{
    /// <summary>
    /// The order of the entries matters: tests cut this text at a key and rely on the token coming
    /// first, then the user id, then the lives.
    /// </summary>
    private const string Good = "{\"format\":1,\"entries\":{"
        + "\"backend.authToken\":{\"type\":\"string\",\"value\":\"new-token\"},"
        + "\"framework.userId\":{\"type\":\"string\",\"value\":\"device-1\"},"
        + "\"lives\":{\"type\":\"int\",\"value\":4}}}";

    private readonly TemporaryFolder _folder = new();

    private string PrefsPath => _folder[DevicePreferences.FileName];

    private string LastGoodPath => PrefsPath + DevicePreferences.LastGoodSuffix;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_write_through_key_reaches_the_file_the_moment_it_changes_without_a_save()
    {
        var prefs = new DevicePreferences(PrefsPath);
        // Keys are marked before they are set, so each of the next two calls writes the file by
        // itself.
        prefs.WriteThrough("framework.userId", "backend.authToken");
        prefs.SetString("framework.userId", "device-1");
        prefs.SetString("backend.authToken", "token");
        prefs.SetInt("volume", 3);

        // No save and no quit: a kill here leaves what the next start reads.
        var next = new DevicePreferences(PrefsPath);
        Assert.Equal("device-1", next.GetString("framework.userId"));
        Assert.Equal("token", next.GetString("backend.authToken"));
        // The volume was not marked for write-through, so it still waits for a save.
        Assert.True(prefs.IsChanged);

        prefs.DeleteKey("backend.authToken");
        // Deleting a marked key is written at once as well.
        Assert.False(new DevicePreferences(PrefsPath).HasKey("backend.authToken"));
        // The copy has the same format, so it can be opened as a store of its own to look inside.
        Assert.Equal("device-1", new DevicePreferences(LastGoodPath).GetString("framework.userId"));
    }

    /// <summary>Damage done to the file after the game last saved it; the last good copy beside it is intact.</summary>
    public static TheoryData<string, byte[]> Damage => new()
    {
        { "truncated", Encoding.UTF8.GetBytes(Good[..60]) },
        { "empty", [] },
        { "garbage", [0xff, 0xfe, 0x00, 0x13, 0x37, 0x42] },
        { "text", Encoding.UTF8.GetBytes("not json at all") },
        { "newer format", Encoding.UTF8.GetBytes(Good.Replace("\"format\":1", "\"format\":9", StringComparison.Ordinal)) },
        { "an array", Encoding.UTF8.GetBytes("[1,2]") },
    };

    /// <summary>
    /// The truncated case keeps 60 characters, which end inside the first entry just after its
    /// type. Nothing whole is left there, so all three values have to come from the copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_rebuilt_from_the_last_good_copy_and_kept_aside(string damage, byte[] content)
    {
        SaveGood();
        File.WriteAllBytes(PrefsPath, content);
        // Created after the healthy save and filtered by this test's own path, so it holds only
        // what opening the damaged file logs.
        using var log = new ConsoleCapture(PrefsPath);

        var prefs = new DevicePreferences(PrefsPath);

        Assert.Equal("device-1", prefs.GetString("framework.userId"));
        Assert.Equal("new-token", prefs.GetString("backend.authToken"));
        Assert.Equal(4, prefs.GetInt("lives"));
        Assert.True(prefs.SetAsidePath is not null, damage);
        // The damaged bytes are kept exactly, whether or not they are valid text.
        Assert.Equal(content, File.ReadAllBytes(prefs.SetAsidePath));
        Assert.Single(log.Entries, e => e.Kind == ConsoleEntryKind.Warning && e.Text.Contains("last good copy", StringComparison.Ordinal));

        // Written back at once: the next start finds a whole file again.
        Assert.Equal("device-1", new DevicePreferences(PrefsPath).GetString("framework.userId"));
        // With the file repaired, a later start has nothing to set aside.
        Assert.Null(new DevicePreferences(PrefsPath).SetAsidePath);
    }

    [Fact]
    public void Only_the_bad_entry_of_a_file_is_taken_from_the_last_good_copy()
    {
        SaveGood();
        // Changed since the copy: the token is newer in the file, and the user id entry is broken.
        File.WriteAllText(PrefsPath, "{\"format\":1,\"entries\":{"
            + "\"backend.authToken\":{\"type\":\"string\",\"value\":\"newest-token\"},"
            + "\"framework.userId\":{\"type\":\"string\",\"value\":17},"
            + "\"lives\":{\"type\":\"int\",\"value\":2}}}");

        // Only the user id is unusable, a number where its type says string. The token and the
        // lives differ from the copy's "new-token" and 4, which shows that a sound entry in the
        // file wins over an older one in the copy.
        var prefs = new DevicePreferences(PrefsPath);

        Assert.Equal("newest-token", prefs.GetString("backend.authToken"));
        Assert.Equal(2, prefs.GetInt("lives"));
        Assert.Equal("device-1", prefs.GetString("framework.userId"));
        // Counts the entries taken from the copy, here the user id alone.
        Assert.Equal(1, prefs.RecoveredCount);
    }

    [Fact]
    public void A_cut_off_file_without_a_copy_keeps_every_entry_written_whole_before_the_cut()
    {
        // The key with its quotes takes 7 characters, so 12 leaves the text ending in
        // "lives":{"ty, in the middle of the third entry with the first two complete.
        var cut = Good.IndexOf("\"lives\"", StringComparison.Ordinal) + 12;
        File.WriteAllText(PrefsPath, Good[..cut]);

        var prefs = new DevicePreferences(PrefsPath);

        Assert.Equal("device-1", prefs.GetString("framework.userId"));
        Assert.Equal("new-token", prefs.GetString("backend.authToken"));
        // A half-written entry is dropped, not given a default value.
        Assert.False(prefs.HasKey("lives"));
        Assert.NotNull(prefs.SetAsidePath);
    }

    [Fact]
    public void A_deleted_file_comes_back_from_the_last_good_copy()
    {
        SaveGood();
        File.Delete(PrefsPath);

        var prefs = new DevicePreferences(PrefsPath);

        Assert.Equal("device-1", prefs.GetString("framework.userId"));
        // Opening alone puts the file back, without a save.
        Assert.True(File.Exists(PrefsPath));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_set_aside_whole_and_the_copy_serves_and_keeps_changes()
    {
        SaveGood();
        File.Delete(PrefsPath);
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "inside.txt"), "mine");

        var prefs = new DevicePreferences(PrefsPath);
        // Makes the later change go to disk without a save, which proves the path is free for a
        // file again.
        prefs.WriteThrough("backend.authToken");
        Assert.Equal("device-1", prefs.GetString("framework.userId"));
        prefs.SetString("backend.authToken", "rotated");

        // The folder is moved with its contents, so a user's files in it survive.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(prefs.SetAsidePath!, "inside.txt")));
        Assert.True(File.Exists(PrefsPath));
        var next = new DevicePreferences(PrefsPath);
        Assert.Equal("rotated", next.GetString("backend.authToken"));
        Assert.Equal("device-1", next.GetString("framework.userId"));
    }

    [Fact]
    public void When_both_the_file_and_its_copy_are_damaged_what_can_be_read_of_either_is_kept()
    {
        SaveGood();
        // The file now ends before the user id, so it holds only the token. The copy gets an array
        // as its token and so holds only the user id and the lives. Neither is enough alone, and
        // the three values below need both.
        var cut = Good.IndexOf("\"framework.userId\"", StringComparison.Ordinal);
        File.WriteAllText(PrefsPath, Good[..cut]);
        File.WriteAllText(LastGoodPath, Good.Replace("\"value\":\"new-token\"", "\"value\":[]", StringComparison.Ordinal));

        var prefs = new DevicePreferences(PrefsPath);

        Assert.Equal("new-token", prefs.GetString("backend.authToken"));
        Assert.Equal("device-1", prefs.GetString("framework.userId"));
        Assert.Equal(4, prefs.GetInt("lives"));
    }

    private void SaveGood()
    {
        var prefs = new DevicePreferences(PrefsPath);
        prefs.SetString("backend.authToken", "new-token");
        prefs.SetString("framework.userId", "device-1");
        prefs.SetInt("lives", 4);
        Assert.True(prefs.Save());
        // A successful save leaves both files byte for byte the same, the starting point the
        // recovery tests build on.
        Assert.Equal(File.ReadAllBytes(PrefsPath), File.ReadAllBytes(LastGoodPath));
    }
}
