/*
 * Checks how DevicePrefsAdapter keeps typed values in a DevicePreferences store, in default mode
 * (false), which uses native numbers, and in text-only mode (true). Tests either write through the
 * adapter and inspect Store, or seed Store and read through the adapter. An adapter binds each key
 * to the type of its first operation and refuses other types with an error, so a test that needs
 * another type or mode for a key creates a new adapter. Disposing the fixture releases the log
 * watch and then the preferences file.
 */
using System.Globalization;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Persistence.Adapters;
using Tumbleberry.Platform.Preferences;

namespace Tumbleberry.Tests.Persistence.Adapters;

[Collection(PersistenceLogs.Name)]
public sealed class DevicePrefsAdapterTests : IDisposable
{
    /// <summary>
    /// A stored long is its number, this suffix and a closing marker, so 42 begins with
    /// "42#T#System.Int64#T#".
    /// </summary>
    private const string LongSuffix = "#T#System.Int64#T#";

    private readonly LogWatch _log = new(typeof(DevicePrefsAdapter));
    private readonly PreferencesFile _file = new();

    public void Dispose()
    {
        _log.Dispose();
        _file.Dispose();
    }

    private DevicePreferences Store => _file.Store;

    private IEnumerable<string> Errors => _log.At(LogLevel.Error);

    /// <summary>
    /// Builds the exact error logged when a key is used with a second type; the wording has to
    /// match the adapter's message letter for letter.
    /// </summary>
    private static string Conflict(string key, string registered, string requested) =>
        $"[Database] Key '{key}' has used as '{registered}'. But now tried to as '{requested}'. Please re-check your implementation.";

    /// <summary>
    /// The first column selects text-only mode. Flags become 1 or 0, as a number or as text, while
    /// a long is tagged text in both modes.
    /// </summary>
    public static TheoryData<bool, Action<DevicePrefsAdapter>, PreferenceKind, object> Encodings => new()
    {
        { false, a => a.SetInt("k", -12, false), PreferenceKind.Int, -12 },
        { true, a => a.SetInt("k", -12, false), PreferenceKind.String, "-12" },
        { false, a => a.SetFloat("k", 0.1f, false), PreferenceKind.Float, 0.1f },
        { true, a => a.SetFloat("k", 0.1f, false), PreferenceKind.String, "0.1" },
        { true, a => a.SetFloat("k", 1f / 3f, false), PreferenceKind.String, "0.33333334" },
        { false, a => a.SetBool("k", true, false), PreferenceKind.Int, 1 },
        { false, a => a.SetBool("k", false, false), PreferenceKind.Int, 0 },
        { true, a => a.SetBool("k", true, false), PreferenceKind.String, "1" },
        { true, a => a.SetBool("k", false, false), PreferenceKind.String, "0" },
        { false, a => a.SetString("k", "Zoë", false), PreferenceKind.String, "Zoë" },
        { true, a => a.SetString("k", "Zoë", false), PreferenceKind.String, "Zoë" },
        { false, a => a.SetLong("k", 42L, false), PreferenceKind.String, "42" + LongSuffix },
        { true, a => a.SetLong("k", -42L, false), PreferenceKind.String, "-42" + LongSuffix },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Each_value_is_stored_in_its_fixed_encoding(bool onlyUseStrings, Action<DevicePrefsAdapter> write, PreferenceKind kind, object stored)
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so 0.1 would be stored as "0,1" if the adapter formatted
        // with the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            write(new DevicePrefsAdapter(Store, onlyUseStrings));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        Assert.Equal(kind, Store.GetKind("k"));
        switch (stored)
        {
            case int number:
                // The fallback equals no expected value, so a missing entry fails the test; NaN
                // does the same for floats below.
                Assert.Equal(number, Store.GetInt("k", int.MinValue));
                break;
            case float single:
                Assert.Equal(single, Store.GetFloat("k", float.NaN));
                break;
            // A long's row gives only the beginning of the stored text, so the marker after it is
            // checked by its form: not empty, and holding no further delimiter.
            case string text when text.EndsWith(LongSuffix, StringComparison.Ordinal):
                var value = Store.GetString("k");
                Assert.StartsWith(text, value, StringComparison.Ordinal);
                var marker = value[text.Length..];
                Assert.NotEmpty(marker);
                Assert.DoesNotContain(DevicePrefsAdapter.TypeDelimeter, marker, StringComparison.Ordinal);
                break;
            default:
                Assert.Equal(stored, Store.GetString("k"));
                break;
        }

        Assert.Empty(Errors);
    }

    /// <summary>
    /// A long binds its key as String, which is why GetString may read the raw text while GetInt
    /// gets its default 7 and logs a conflict.
    /// </summary>
    [Theory]
    [InlineData(-42L)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    [InlineData(5_000_000_000L)]
    public void A_long_round_trips_through_its_text_and_binds_its_key_as_text(long value)
    {
        var adapter = new DevicePrefsAdapter(Store, false);
        adapter.SetLong("t", value, false);

        Assert.Equal(value, adapter.GetLong("t", 0));
        Assert.StartsWith(value.ToString(CultureInfo.InvariantCulture) + LongSuffix, adapter.GetString("t", null), StringComparison.Ordinal);
        Assert.Equal(7, adapter.GetInt("t", 7));
        Assert.Equal([Conflict("t", "String", "Int32")], Errors);
    }

    /// <summary>
    /// A text without the Int64 tag, the marker or a number gives the default silently. Only a
    /// tagged text whose number cannot be parsed, such as "abc" or one too large for a long, logs
    /// an error. A delimiter in front is skipped, so "#T#7#T#System.Int64#T#lib" still reads as 7.
    /// </summary>
    [Theory]
    [InlineData("12", false)]
    [InlineData("", false)]
    [InlineData("5#T#System.Int32#T#lib", false)]
    [InlineData("5#T#System.Int64", false)]
    [InlineData("#T#7#T#System.Int64#T#lib", false)]
    [InlineData("#T#System.Int64#T#lib", false)]
    [InlineData("abc#T#System.Int64#T#lib", true)]
    [InlineData("99999999999999999999#T#System.Int64#T#lib", true)]
    public void A_stored_text_that_is_no_long_reads_as_the_default(string stored, bool logged)
    {
        Store.SetString("t", stored);
        var adapter = new DevicePrefsAdapter(Store, false);

        var expected = stored.StartsWith("#T#7", StringComparison.Ordinal) ? 7L : -1L;
        Assert.Equal(expected, adapter.GetLong("t", -1L));
        Assert.Equal(logged ? ["Something went wrong rebuilding our object!"] : [], Errors);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_flag_is_true_only_for_the_number_one(int stored, bool expected)
    {
        Store.SetInt("f", stored);
        // The default is the opposite of the expected flag, so the answer must come from the
        // stored value: 2 has to read as false although the default is true.
        Assert.Equal(expected, new DevicePrefsAdapter(Store, false).GetBool("f", !expected));

        Store.SetString("f", stored.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(expected, new DevicePrefsAdapter(Store, true).GetBool("f", !expected));
    }

    [Fact]
    public void The_first_operation_on_a_key_binds_its_type_for_the_run()
    {
        var adapter = new DevicePrefsAdapter(Store, false);
        adapter.SetBool("b", true, false);
        // The store holds 1 for "b", but the key is bound to Boolean, so the int read gets its
        // default 0.
        Assert.Equal(0, adapter.GetInt("b", 0));
        Assert.Equal(1, Store.GetInt("b"));

        // A read binds too, and a refused write leaves the store alone.
        Assert.Equal(4, adapter.GetInt("fresh", 4));
        adapter.SetString("fresh", "text", true);
        Assert.False(Store.HasKey("fresh"));

        // Asking whether a key exists binds nothing.
        Assert.False(adapter.HasKey("asked"));
        adapter.SetString("asked", "ok", false);
        Assert.Equal(3, adapter.GetInt("asked", 3));

        Assert.Equal(
            [Conflict("b", "Boolean", "Int32"), Conflict("fresh", "Int32", "String"), Conflict("asked", "String", "Int32")],
            Errors);
        // The only write that asked for a flush was the refused one, so no file has been created.
        Assert.False(File.Exists(Store.FilePath));
    }

    [Fact]
    public void Remove_keeps_the_binding_and_delete_all_drops_it_with_every_entry()
    {
        var adapter = new DevicePrefsAdapter(Store, false);
        adapter.SetInt("n", 1, false);
        // Written past the adapter, to show that DeleteAll clears the whole store and not just the
        // adapter's own keys.
        Store.SetInt("haptics_enabled", 1);

        adapter.Remove("n");
        Assert.False(adapter.HasKey("n"));
        // "n" is still bound to Int32 after Remove, so this write is refused and logs the single
        // error.
        adapter.SetString("n", "x", false);
        Assert.False(Store.HasKey("n"));
        Assert.Single(Errors);

        adapter.DeleteAll();
        Assert.Equal(0, Store.Count);
        adapter.SetString("n", "x", false);
        Assert.Equal("x", adapter.GetString("n", null));
        Assert.Single(Errors);
    }

    [Fact]
    public void The_older_layout_keys_are_deleted_at_creation_and_others_stay()
    {
        foreach (var key in DevicePrefsAdapter.ClearKeysFromDatabase)
        {
            Store.SetString(key, "a,b,c");
        }

        // Replaces one of the listed texts with a number: clean-up must delete an old key whatever
        // its kind.
        Store.SetInt("database_int_Keys", 3);
        Store.SetString("database_other_Keys", "kept");

        // Creating the adapter is enough to run the clean-up.
        _ = new DevicePrefsAdapter(Store, false);

        Assert.Equal(["database_other_Keys"], Store.Keys);
        Assert.Equal(5, _log.At(LogLevel.Debug).Count(l => l.EndsWith("' has been deleted from DevicePrefs.", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Negative zero equals zero for ==, so only a comparison of the bits shows a lost sign.
    /// 16777217 has no exact float form and is already 16777216 before it is stored.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(16777217f)]
    public void Text_only_floats_read_back_bit_for_bit_in_any_culture(float value)
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            new DevicePrefsAdapter(Store, true).SetFloat("v", value, false);
            // Reading uses another culture and a new adapter, so the value can come only from the
            // stored text.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
            var read = new DevicePrefsAdapter(Store, true).GetFloat("v", float.NaN);
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Text_only_mode_binds_every_key_as_text_and_refuses_texts_that_are_no_number()
    {
        var adapter = new DevicePrefsAdapter(Store, true);
        adapter.SetInt("n", 5, false);
        Assert.Equal("5", adapter.GetString("n", null));
        Assert.Equal(5, adapter.GetInt("n", 0));

        // Text that is no number gives each typed read its own default without an error. For a
        // flag this differs from a number other than 1, which reads as false.
        adapter.SetString("word", "five", false);
        Assert.Equal(9, adapter.GetInt("word", 9));
        Assert.Equal(2.5f, adapter.GetFloat("word", 2.5f));
        Assert.True(adapter.GetBool("word", true));
        Assert.Empty(Errors);

        // An entry kept natively as a number by default mode is no text.
        Store.SetInt("native", 1);
        // The stored 1 is of kind Int, which text-only mode does not read, so both reads give
        // their defaults.
        Assert.Equal(6, adapter.GetInt("native", 6));
        Assert.Null(adapter.GetString("native", null));
    }

    [Fact]
    public void Only_flushed_writes_and_persist_data_reach_the_next_launch()
    {
        var adapter = new DevicePrefsAdapter(Store, false);
        adapter.SetInt("kept", 1, true);
        adapter.SetInt("pending", 2, false);
        // A second store on the same path sees only what was flushed: "pending" was set after the
        // flush of "kept" and is still only in memory.
        Assert.False(new DevicePreferences(Store.FilePath).HasKey("pending"));

        adapter.PersistData();
        var next = new DevicePrefsAdapter(_file.Reopen(), false);
        Assert.Equal(1, next.GetInt("kept", 0));
        Assert.Equal(2, next.GetInt("pending", 0));
    }
}
