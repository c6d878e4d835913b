/*
 * Exercises DictionaryFile on files in a temporary folder: round trips, damaged content and writes
 * cut short between their steps. A store is a pair of files, the encrypted data and an encrypted
 * signature, and its members load only when the signature matches the data. Tests write through
 * one instance and then open another over the same folder, so that what they assert comes from
 * disk. The crash tests stop a write through GoOnAfter and check which pair the next opening
 * accepts.
 */
using Tarnwell.Analytics;
using Tarnwell.Framework.Core.File;
using Tarnwell.Framework.Logging;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using LogWatch = Tumbleberry.Tests.Framework.Core.LogWatch;

namespace Tumbleberry.Tests.Analytics.Sdk;

public sealed class DictionaryFileTests : IDisposable
{
    private const string Name = "tarn_analytics_store";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each call makes a new instance over the same folder and name, which plays the part of a new
    /// start of the application.
    /// </summary>
    private DictionaryFile Open(AnalyticsFileKeys? keys = null) => new(keys ?? SdkKeys.Test, Name, folder: _folder.Path);

    private DictionaryFile Written(params (string Key, string Value)[] members)
    {
        var store = Open();
        foreach (var (key, value) in members)
        {
            // Passing false holds back the disk write, so all the members go out together in the
            // single Write after the loop.
            store.PutData(key, value, false);
        }

        store.Write();
        return store;
    }

    /// <summary>
    /// Keys the store lacks are left out instead of showing up as "?", so comparing with an
    /// expected dictionary also proves their absence, though only for the keys asked about.
    /// </summary>
    private static Dictionary<string, string> Members(DictionaryFile store, params string[] keys) =>
        keys.Where(store.HasKey).ToDictionary(k => k, k => store.GetString(k, "?"));

    /// <summary>
    /// Encrypts with the right key, so the content gets past decryption and meets the later checks.
    /// The signature is not updated along with the data; a test that wants a valid pair must write
    /// both files. The writer is disposed on return, before the next opening reads the file.
    /// </summary>
    private void WriteLines(string name, params string[] lines)
    {
        using var writer = new EncryptedLocalWriter(_folder[name], SdkKeys.Test.Key, SdkKeys.Test.IV);
        foreach (var line in lines)
        {
            writer.WriteLine(line);
        }
    }

    /// <summary>
    /// The hash is taken over the plain text with the salt at both ends, so it must be computed
    /// before encryption.
    /// </summary>
    private string Signature(string plain) => MD5Tool.CalculateMD5Hash(SdkKeys.Test.Salt + plain + SdkKeys.Test.Salt);

    [Fact]
    public void A_written_store_loads_back_with_the_same_members_and_no_temporary_file_remains()
    {
        Written(("installSent", "True"), ("lastSessionIndex", "3"), ("note", "naïve \"quoted\" + {braces}"));

        var again = Open();

        Assert.Equal(new Dictionary<string, string> { ["installSent"] = "True", ["lastSessionIndex"] = "3", ["note"] = "naïve \"quoted\" + {braces}" },
            Members(again, "installSent", "lastSessionIndex", "note"));
        // Only the final pair may remain, so a temporary twin left behind by a completed write
        // fails here.
        Assert.Equal([Name, Name + ".signature"], _folder.Names());
    }

    [Fact]
    public void A_first_launch_starts_empty_and_says_the_file_cannot_be_opened()
    {
        using var log = new LogWatch(typeof(DictionaryFile));

        var store = Open();

        Assert.False(store.HasKey("installSent"));
        // Other tests' stores log to the same category: this store's lines are the ones naming its folder.
        // Below warning level: a first start is no problem.
        Assert.DoesNotContain(log.At(LogLevel.Warn), l => l.Contains(_folder.Path, StringComparison.Ordinal));
        Assert.Equal(
            ["[Analytics] Dictionary file cannot be opened: " + store.FilePath, "[Analytics] Loading file " + store.FilePath + " failed."],
            log.At(LogLevel.Info).Where(l => l.Contains(_folder.Path, StringComparison.Ordinal)));
        // Opening alone creates no file; the pair first appears with a write.
        Assert.Empty(_folder.Names());
    }

    /// <summary>
    /// Each row spoils one file of a valid pair. In the first, "Truf" decrypts cleanly and is
    /// well-formed JSON, so it is the signature, still that of "True", that gives the edit away.
    /// </summary>
    public static TheoryData<string, Action<DictionaryFileTests>> Damages => new()
    {
        { "one character of the plain JSON changed, re-encrypted with the right key", t => t.WriteLines(Name, """{"installSent":"Truf"}""") },
        { "the signature of other content", t => t.WriteLines(Name + ".signature", t.Signature("""{"installSent":"False"}""")) },
        { "the signature file gone", t => File.Delete(t._folder[Name + ".signature"]) },
        { "a line that is no ciphertext", t => File.WriteAllText(t._folder[Name], "not base64 at all\n") },
        { "JSON whose value is no text", t => t.WriteLines(Name, """{"installSent":true}""") },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_edited_store_starts_empty(string damage, Action<DictionaryFileTests> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        // The pair is whole before the damage, so an empty store afterwards is due to the damage
        // alone.
        Written(("installSent", "True"));

        apply(this);

        Assert.False(Open().HasKey("installSent"), damage);
    }

    [Fact]
    public void A_store_written_under_other_keys_starts_empty()
    {
        Written(("installSent", "True"));

        Assert.False(Open(SdkKeys.Other).HasKey("installSent"));
    }

    [Fact]
    public void A_data_file_of_two_lines_loads_the_last_one_when_the_signature_covers_both()
    {
        const string First = """{"a":"1"}""";
        const string Second = """{"b":"2"}""";
        WriteLines(Name, First, Second);
        // The signature covers both lines joined without a line break, yet only the last line
        // supplies the members, which is why "a" is missing below.
        WriteLines(Name + ".signature", Signature(First + Second));

        var store = Open();

        Assert.Equal(new Dictionary<string, string> { ["b"] = "2" }, Members(store, "a", "b"));

        // Signing only the line that gets loaded is not enough: the first line is still in the
        // file and counts towards the hash.
        WriteLines(Name + ".signature", Signature(Second));
        Assert.False(Open().HasKey("b"));
    }

    /// <summary>
    /// Rows follow the order of the steps. After TemporariesWritten neither real file has changed,
    /// so "1" loads. After DataReplaced the new data is in place while its signature is still in
    /// the temporary twin, and "2" must load all the same.
    /// </summary>
    public static TheoryData<string, bool> CrashPoints => new()
    {
        { "TemporariesWritten", false },
        { "DataReplaced", true },
        { "SignatureReplaced", true },
    };

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void A_write_stopped_after_any_step_leaves_the_old_or_the_new_store_whole(string step, bool newLoads)
    {
        var store = Written(("lastSessionIndex", "1"));
        var stopAt = Enum.Parse<DictionaryFile.WriteStep>(step);
        // The write asks this after each step and ends there on false, which imitates a process
        // that dies at that point.
        store.GoOnAfter = s => s != stopAt;

        store.PutData("lastSessionIndex", "2", true);
        var again = Open();

        Assert.Equal(newLoads ? "2" : "1", again.GetString("lastSessionIndex", "none"));

        // What was loaded is on disk as a whole pair: the next start loads it too, twins or not.
        Assert.Equal(newLoads ? "2" : "1", Open().GetString("lastSessionIndex", "none"));
    }

    [Fact]
    public void A_first_write_stopped_between_its_renames_still_loads()
    {
        var store = Open();
        // There is no earlier signature file here, so when the write stops the only signature is
        // the one in the temporary file, and loading has to find it there.
        store.GoOnAfter = s => s != DictionaryFile.WriteStep.DataReplaced;

        store.SetBool("installSent", true, true);

        Assert.True(Open().GetBool("installSent", false));
    }

    [Fact]
    public void A_write_after_one_stopped_between_its_renames_keeps_the_data_signed_whatever_it_meets()
    {
        var store = Written(("lastSessionIndex", "1"));
        store.GoOnAfter = s => s != DictionaryFile.WriteStep.DataReplaced;
        store.PutData("lastSessionIndex", "2", true);

        // The next write stops too, with its twins written: the signature the data on disk needs must not be lost to them.
        store.GoOnAfter = s => s != DictionaryFile.WriteStep.TemporariesWritten;
        store.PutData("lastSessionIndex", "3", true);

        // After the first stop the data on disk is "2", the signature file still belongs to "1",
        // and the signature for "2" exists only as a twin. If the second write simply overwrote
        // that twin with the one for "3", nothing would match "2" and this would read "none".
        Assert.Equal("2", Open().GetString("lastSessionIndex", "none"));
    }

    [Fact]
    public void Typed_values_are_stored_as_text_and_read_back_with_their_defaults_for_what_is_missing_or_unreadable()
    {
        var store = Open();
        store.SetBool("installSent", true, false);
        store.SetInt("count", -7, false);
        store.SetLong("start", 1_772_443_800L, false);
        store.SetFloat("ratio", 1.5f, false);
        store.PutData("lower", "true", false);
        // The true on this last call writes out the members held back by the calls above as well.
        store.PutData("word", "seven", true);

        var again = Open();

        Assert.Equal("True", again.GetString("installSent", "?"));
        Assert.Equal("1.5", again.GetString("ratio", "?"));
        Assert.Equal((true, true, -7, 1_772_443_800L, 1.5f), (again.GetBool("installSent", false), again.GetBool("lower", false),
            again.GetInt("count", 0), again.GetLong("start", 0), again.GetFloat("ratio", 0f)));
        // "seven" is neither a number nor a boolean, so the caller's default comes back just as it
        // does for a missing key, and nothing is thrown.
        Assert.Equal((42, 42L, false), (again.GetInt("word", 42), again.GetLong("missing", 42), again.GetBool("word", false)));
    }

    [Fact]
    public void Removing_a_key_writes_the_store_at_once()
    {
        var store = Written(("installSent", "True"), ("lastSessionIndex", "4"));

        // Remove takes no flush argument. A newly opened store sees only what is on disk, so it
        // proves the write has already happened.
        store.Remove("installSent");

        Assert.Equal(new Dictionary<string, string> { ["lastSessionIndex"] = "4" }, Members(Open(), "installSent", "lastSessionIndex"));
    }
}
