/*
 * Checks the preference stores: values read back as written, changes are flagged until Save, and
 * empty keys are logged and ignored. The shared tests run for both the in-memory and the engine
 * store, which Make builds from a Kind. The engine tests also use MakeEngine to look at the
 * DevicePreferences underneath, where longs and doubles are kept as text. IntsAndFloatsOnly
 * exercises the base class's fall-backs for bools and doubles. Store files live in a temporary
 * folder owned by the test instance and disposed with it.
 */
using Corvane.Core.CLogger;
using Corvane.Core.Tests.IO;
using Corvane.Core.Util;
using Tumbleberry.Platform.Preferences;

namespace Corvane.Core.Tests.Preferences;

[Collection(KitLoggingCollection.Name)]
public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Theory data is static and cannot reach the folder of a test instance, so rows carry this
    /// value and the test builds the store itself.
    /// </summary>
    public enum Kind
    {
        Memory,
        Engine,
    }

    public static TheoryData<Kind> Kinds => [Kind.Memory, Kind.Engine];

    public void Dispose() => _folder.Dispose();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_value_reads_back_as_written(Kind kind)
    {
        var prefs = Make(kind);

        prefs.SetInt("i", -7);
        // The smallest long and Math.PI would not survive being stored as an int or a float, so
        // they show that the full width is kept.
        prefs.SetLong("l", long.MinValue);
        prefs.SetFloat("f", 1.5f);
        prefs.SetDouble("d", Math.PI);
        prefs.SetString("s", "text");
        prefs.SetBool("b", true);

        Assert.Equal(-7, prefs.GetInt("i"));
        Assert.Equal(long.MinValue, prefs.GetLong("l"));
        Assert.Equal(1.5f, prefs.GetFloat("f"));
        Assert.Equal(Math.PI, prefs.GetDouble("d"));
        Assert.Equal("text", prefs.GetString("s"));
        Assert.True(prefs.GetBool("b", false));
        Assert.Equal(0, prefs.GetInt("missing"));
        Assert.Equal(string.Empty, prefs.GetString("missing"));
        Assert.Equal(9L, prefs.GetLong("missing", 9L));
        Assert.Equal(0.25, prefs.GetDouble("missing", 0.25));
        Assert.True(prefs.HasKey("d"));

        prefs.DeleteKey("d");
        Assert.False(prefs.HasKey("d"));
        prefs.DeleteAll();
        Assert.False(prefs.HasKey("i"));
    }

    /// <summary>
    /// Pairs each of the 11 operations with both kinds, 22 rows in all. Keys are either empty or
    /// null, and the reading operations carry their own assertion that the default comes back.
    /// </summary>
    public static TheoryData<Kind, Action<PreferencesBase>> EmptyKeyOperations()
    {
        var operations = new Action<PreferencesBase>[]
        {
            p => p.SetInt("", 1),
            p => p.SetLong(null!, 1),
            p => p.SetFloat("", 1),
            p => p.SetDouble("", 1),
            p => p.SetString("", "x"),
            p => p.SetBool(null!, true),
            p => p.DeleteKey(""),
            p => Assert.Equal(5, p.GetInt("", 5)),
            p => Assert.Equal(5L, p.GetLong(null!, 5)),
            p => Assert.Equal("d", p.GetString("", "d")),
            p => Assert.False(p.HasKey("")),
        };
        var data = new TheoryData<Kind, Action<PreferencesBase>>();
        foreach (var kind in Enum.GetValues<Kind>())
        {
            foreach (var operation in operations)
            {
                data.Add(kind, operation);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EmptyKeyOperations))]
    public void An_empty_key_is_logged_and_changes_nothing(Kind kind, Action<PreferencesBase> operation)
    {
        var prefs = Make(kind);
        // Saving first clears the changed flag, so a flag set afterwards can only come from the
        // rejected operation. The log scope opens after this for the same reason: the single
        // message must be the operation's.
        prefs.SetInt("kept", 1);
        prefs.Save();
        using var scope = KitLogScope.With("/enable/error/.*/console");

        operation(prefs);

        Assert.False(prefs.IsChanged);
        Assert.Equal(1, prefs.GetInt("kept"));
        var failure = Assert.Single(scope.Console.Messages);
        Assert.StartsWith("Precondition Failed! ", failure.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Changes_are_flagged_until_saved(Kind kind)
    {
        var prefs = Make(kind);
        Assert.False(prefs.IsChanged);

        prefs.SetString("s", "x");
        Assert.True(prefs.IsChanged);
        prefs.Save();
        Assert.False(prefs.IsChanged);
        prefs.DeleteKey("s");
        Assert.True(prefs.IsChanged);
        prefs.Save();
        // The only key was deleted and saved before this, so the store is already empty, yet
        // DeleteAll still flags a change.
        prefs.DeleteAll();
        Assert.True(prefs.IsChanged);
    }

    [Fact]
    public void In_memory_a_key_holds_one_kind_and_is_never_converted()
    {
        var prefs = new InMemoryPreferences();

        // The second write replaces the first although the kinds differ. GetInt then gives its
        // default -1 even though "3" could be parsed, and later GetFloat gives 0 rather than
        // narrowing the 2.5.
        prefs.SetInt("k", 3);
        prefs.SetString("k", "3");

        Assert.Equal(-1, prefs.GetInt("k", -1));
        Assert.Equal("3", prefs.GetString("k"));
        prefs.SetDouble("k", 2.5);
        Assert.Equal(string.Empty, prefs.GetString("k"));
        Assert.Equal(0f, prefs.GetFloat("k"));
        Assert.Equal(2.5, prefs.GetDouble("k"));
    }

    [Theory]
    [InlineData(1234567890123L, "1234567890123")]
    [InlineData(-5L, "-5")]
    public void The_engine_stores_longs_as_invariant_text(long value, string text)
    {
        var (prefs, store) = MakeEngine();

        prefs.SetLong("l", value);

        // The store is asked directly, because GetLong would read back correctly whatever form the
        // value was kept in.
        Assert.Equal(PreferenceKind.String, store.GetKind("l"));
        Assert.Equal(text, store.GetString("l"));
    }

    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(1e-300, "1E-300")]
    [InlineData(-123456.789, "-123456.789")]
    public void The_engine_stores_doubles_as_round_trip_text(double value, string text)
    {
        var (prefs, store) = MakeEngine();

        prefs.SetDouble("d", value);
        prefs.Save();

        Assert.Equal(text, store.GetString("d"));
        // A second store opened on the same file proves that the value went through the disk, not
        // just memory. This is why Save has to come first.
        Assert.Equal(value, new EnginePreferences(new DevicePreferences(store.FilePath)).GetDouble("d"));
    }

    /// <summary>
    /// The two rows fail differently: "abc" is no number, while twenty nines are one but exceed the
    /// largest long, 9223372036854775807. The exception's type name opens the logged message.
    /// </summary>
    [Theory]
    [InlineData("abc", "FormatException: ")]
    [InlineData("99999999999999999999", "OverflowException: ")]
    public void An_unreadable_long_is_logged_and_gives_the_default(string stored, string logged)
    {
        var (prefs, store) = MakeEngine();
        // Written past prefs, since SetLong would only store text that can be read back.
        store.SetString("l", stored);
        using var scope = KitLogScope.With("/enable/error/.*/console");

        Assert.Equal(42L, prefs.GetLong("l", 42L));

        var error = Assert.Single(scope.Console.Messages);
        Assert.Equal("Corvane.Core.Util.EnginePreferences", error.Name);
        Assert.StartsWith(logged, error.Message, StringComparison.Ordinal);
        Assert.Contains(". Stack trace: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_or_unparsable_engine_values_give_the_default_quietly()
    {
        var (prefs, store) = MakeEngine();
        // Unlike an unreadable long, an unreadable double gives its default without a log entry.
        // The scope listens at trace level so that even a minor message would break the test.
        store.SetString("d", "not a number");
        using var scope = KitLogScope.With("/enable/trace/.*/console");

        Assert.Equal(42L, prefs.GetLong("missing", 42L));
        Assert.Equal(-0.5, prefs.GetDouble("missing", -0.5));
        Assert.Equal(7.0, prefs.GetDouble("d", 7.0));
        Assert.Empty(scope.Console.Messages);
    }

    [Fact]
    public void Engine_bools_are_ints_of_the_store()
    {
        var (prefs, store) = MakeEngine();

        prefs.SetBool("b", true);
        // Written directly as an int: 7 must read as true, so the value need not be exactly 1.
        store.SetInt("seven", 7);

        Assert.Equal(1, store.GetInt("b"));
        Assert.True(prefs.GetBool("seven"));
        Assert.True(prefs.GetBool("missing", true));
    }

    [Fact]
    public void Saving_the_engine_preferences_writes_the_store()
    {
        var (prefs, store) = MakeEngine();
        prefs.SetLong("l", 5);

        prefs.Save();

        Assert.Equal(5L, new EnginePreferences(new DevicePreferences(store.FilePath)).GetLong("l"));
    }

    [Fact]
    public void A_store_without_doubles_or_bools_falls_back_to_floats_and_ints_with_a_warning()
    {
        var prefs = new IntsAndFloatsOnly();
        using var scope = KitLogScope.With("/enable/warn/.*/console");

        prefs.SetBool("b", true);
        prefs.SetDouble("d", 0.1);

        Assert.Equal(1, prefs.Ints["b"]);
        Assert.True(prefs.GetBool("b", false));
        // The fall-back narrows the double to a float, so what is read back is about
        // 0.10000000149, not 0.1. The expected value is therefore cast from 0.1f.
        Assert.Equal(0.1f, prefs.Floats["d"]);
        Assert.Equal((double)0.1f, prefs.GetDouble("d", 0));
        var type = typeof(IntsAndFloatsOnly).FullName;
        // One warning for each fallen-back call, in call order. The text names the derived type
        // that lacks the method, while the logger is the base class's.
        Assert.Equal(
            [
                type + ": please implement SetBool(string key, bool val) method.",
                type + ": please implement SetDouble(string key, double val) method.",
                type + ": please implement GetBool(string key, bool defaultVal = false) method.",
                type + ": please implement GetDouble(string key, double defaultVal) method.",
            ],
            scope.Console.Messages.Select(m => m.Message));
        Assert.All(scope.Console.Messages, m => Assert.Equal("Corvane.Core.Util.PreferencesBase", m.Name));
    }

    private PreferencesBase Make(Kind kind) => kind == Kind.Memory ? new InMemoryPreferences() : MakeEngine().Prefs;

    private (EnginePreferences Prefs, DevicePreferences Store) MakeEngine()
    {
        // A new file name for each call keeps stores apart. The store is returned along with the
        // preferences so that tests can inspect or prepare what lies beneath.
        var store = new DevicePreferences(_folder[Guid.NewGuid().ToString("N") + ".json"]);
        return (new EnginePreferences(store), store);
    }

    /// <summary>
    /// Leaves out the bool and double methods so that the base class versions run; overriding them
    /// here would empty the fall-back test. Long and string writes are dropped, and their reads
    /// return the default.
    /// </summary>
    private sealed class IntsAndFloatsOnly : PreferencesBase
    {
        public Dictionary<string, int> Ints { get; } = [];

        public Dictionary<string, float> Floats { get; } = [];

        public override bool IsChanged => false;

        public override int GetInt(string key, int defaultVal) => Ints.GetValueOrDefault(key, defaultVal);

        public override long GetLong(string key, long defaultVal) => defaultVal;

        public override float GetFloat(string key, float defaultVal) => Floats.GetValueOrDefault(key, defaultVal);

        public override string GetString(string key, string defaultVal) => defaultVal;

        public override void SetInt(string key, int val) => Ints[key] = val;

        public override void SetLong(string key, long val)
        {
        }

        public override void SetFloat(string key, float val) => Floats[key] = val;

        public override void SetString(string key, string val)
        {
        }

        public override bool HasKey(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key);

        public override void DeleteKey(string key)
        {
        }

        public override void DeleteAll()
        {
        }

        public override void Save()
        {
        }
    }
}
