/*
 * Pins down how PersistencyService spreads writes, answers reads and reports trouble, using
 * MemoryAdapters that record calls and can be told to fail. A write goes to the adapters in the
 * order given and to a cache kept per type, and notifies the key's listeners once the adapters
 * hold the value. A read tries the cache of its type, then the adapters in turn, then the default.
 * An adapter's exception becomes a logged warning on a change but reaches the caller on a read.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.Persistence.Adapters;

namespace Tumbleberry.Tests.Persistence;

[Collection(PersistenceLogs.Name)]
public sealed class PersistencyServiceTests : IDisposable
{
    private readonly LogWatch _log = new(typeof(PersistencyService));
    private readonly MemoryAdapter _first = new();
    private readonly MemoryAdapter _second = new();

    /// <summary>
    /// Takes the recording appender off the shared class logger, so that a later test does not log
    /// into this sink.
    /// </summary>
    public void Dispose() => _log.Dispose();

    private IEnumerable<string> Warnings => _log.At(LogLevel.Warn);

    [Fact]
    public void Writes_reach_every_adapter_in_order_and_reads_take_the_first_that_holds_the_key()
    {
        var service = new PersistencyService(_first, _second);
        service.SetInt("lives", 3, true);
        Assert.Equal(["SetInt lives flush"], _first.Calls);
        Assert.Equal(["SetInt lives flush"], _second.Calls);

        // A fresh run: nothing cached, the adapters disagree, the earlier one answers.
        _first.Values["coins"] = 10;
        _second.Values["coins"] = 20;
        // Held by the second adapter only, so the read has to move on past the first, which lacks
        // the key.
        _second.Values["stars"] = 7;
        var fresh = new PersistencyService(_first, _second);
        Assert.Equal(10, fresh.GetInt("coins", -1));
        Assert.Equal(7, fresh.GetInt("stars", -1));
        Assert.Equal(-1, fresh.GetInt("missing", -1));
        Assert.True(fresh.HasKey("stars"));
        Assert.False(fresh.HasKey("missing"));
    }

    [Fact]
    public void A_written_value_is_served_from_the_cache_but_a_read_never_fills_it()
    {
        var service = new PersistencyService(_first);
        service.SetString("name", "Ada", false);
        _first.Values["name"] = "changed behind the service";
        Assert.Equal("Ada", service.GetString("name", "def"));

        // This miss gives the default 5. That 9 and then 11 follow shows that neither a default
        // nor a value found in an adapter is kept in the cache.
        Assert.Equal(5L, service.GetLong("big", 5L));
        _first.Values["big"] = 9L;
        Assert.Equal(9L, service.GetLong("big", 5L));
        _first.Values["big"] = 11L;
        Assert.Equal(11L, service.GetLong("big", 5L));
    }

    [Fact]
    public void Each_type_has_its_own_cache()
    {
        var service = new PersistencyService(_first);
        service.SetInt("k", 5, false);

        // The text cache misses, and this adapter holds an int, so the text default answers.
        Assert.Equal("x", service.GetString("k", "x"));
        Assert.Equal(5, service.GetInt("k", 0));
        // MemoryAdapter matches the exact type, so the stored int 5 is not widened to a float and
        // the default 2.5 comes back.
        Assert.Equal(2.5f, service.GetFloat("k", 2.5f));
    }

    [Fact]
    public void Remove_and_delete_all_clear_the_caches_and_the_adapters()
    {
        var service = new PersistencyService(_first, _second);
        service.SetInt("a", 1, false);
        // The same key in a second type's cache, so Remove has to clear it from both and not just
        // from the one last written.
        service.SetFloat("a", 1.5f, false);
        service.SetBool("b", true, false);
        service.SetLong("c", 4L, false);

        service.Remove("a");
        Assert.Equal(0, service.GetInt("a", 0));
        Assert.Equal(0f, service.GetFloat("a", 0f));
        Assert.False(_second.Values.ContainsKey("a"));
        Assert.True(service.GetBool("b", false));

        service.DeleteAll();
        Assert.False(service.GetBool("b", false));
        Assert.Equal(-1L, service.GetLong("c", -1L));
        Assert.Empty(_first.Values);
        Assert.Empty(_second.Values);
    }

    [Fact]
    public void Listeners_hear_every_write_in_order_of_addition_and_nothing_else()
    {
        var service = new PersistencyService(_first);
        var heard = new List<string>();
        OnKeyChangedEvent a = (key, value) => heard.Add($"A {key}={value}");
        OnKeyChangedEvent b = (key, value) => heard.Add($"B {key}={value}");
        service.AddListener("volume", a);
        service.AddListener("volume", b);
        // The same delegate added twice is called once per registration, so one write is heard as
        // A, B, A.
        service.AddListener("volume", a);
        service.AddListener("other", b);

        service.SetString("volume", "loud", false);
        // An unchanged value notifies again, hence two full rounds in the list.
        service.SetString("volume", "loud", false);
        Assert.Equal(["A volume=loud", "B volume=loud", "A volume=loud", "A volume=loud", "B volume=loud", "A volume=loud"], heard);

        // The most recent occurrence goes; removing from a key nobody listens to is ignored.
        heard.Clear();
        // Of A, B, A the last A goes and A, B stays; had the first one gone, the next write would
        // be heard as B, A.
        service.RemoveListener("volume", a);
        service.RemoveListener("nobody", a);
        // Neither this nor DeleteAll notifies, and both leave the listeners registered, as the
        // SetInt below shows.
        service.Remove("volume");
        service.DeleteAll();
        Assert.Empty(heard);
        service.SetInt("volume", 2, false);
        Assert.Equal(["A volume=2", "B volume=2"], heard);

        heard.Clear();
        service.RemoveListener("volume", a);
        service.RemoveListener("volume", b);
        service.SetInt("volume", 3, false);
        Assert.Empty(heard);
    }

    [Fact]
    public void A_failing_listener_reaches_the_writer_after_the_value_was_stored()
    {
        var service = new PersistencyService(_first, _second);
        service.AddListener("k", (_, _) => throw new InvalidOperationException("listener broke"));

        // The exception leaves SetString although both adapters already hold the value: a throwing
        // listener undoes nothing.
        Assert.Throws<InvalidOperationException>(() => service.SetString("k", "v", false));
        Assert.Equal("v", _first.Values["k"]);
        Assert.Equal("v", _second.Values["k"]);
        Assert.Equal("v", service.GetString("k", null));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(PersistencyServiceConsts.DataSizeWarningLimitInBytes, false)]
    [InlineData(PersistencyServiceConsts.DataSizeWarningLimitInBytes + 1, true)]
    public void Only_texts_over_the_size_limit_are_warned_about_and_all_are_written(int? length, bool warned)
    {
        var service = new PersistencyService(_first);
        // A null length gives a null text and 0 an empty one. The letter x takes one byte in
        // UTF-8, so the length in characters equals the size in bytes.
        var text = length is { } n ? new string('x', n) : null;

        service.SetString("blob", text, false);

        Assert.Equal(text, _first.Values["blob"]);
        var expected = "You are setting a data is larger than 10.00KB for key 'blob'. Please use a dedicated persistent file for this instead of using PersistencyService.";
        Assert.Equal(warned ? [expected] : [], Warnings);
    }

    /// <summary>
    /// Pairs the call the second adapter must record with the change that causes it. SetLong is the
    /// one that flushes, to show that the flag is passed on, and Destroy reaches the adapters as
    /// PersistData.
    /// </summary>
    public static TheoryData<string, Action<PersistencyService>> GuardedCalls => new()
    {
        { "SetFloat k", s => s.SetFloat("k", 1f, false) },
        { "SetLong k flush", s => s.SetLong("k", 1L, true) },
        { "SetInt k", s => s.SetInt("k", 1, false) },
        { "SetString k", s => s.SetString("k", "v", false) },
        { "SetBool k", s => s.SetBool("k", true, false) },
        { "Remove k", s => s.Remove("k") },
        { "DeleteAll", s => s.DeleteAll() },
        { "PersistData", s => s.PersistData() },
        { "PersistData", s => s.Destroy() },
    };

    [Theory]
    [MemberData(nameof(GuardedCalls))]
    public void An_adapter_that_throws_on_a_change_is_logged_and_the_next_one_still_runs(string expectedCall, Action<PersistencyService> call)
    {
        // The failing adapter stands ahead of the working one, so a call recorded by the second
        // proves that the service went on.
        _first.FailWrites = true;
        var service = new PersistencyService(_first, _second);

        call(service);

        Assert.Equal([expectedCall], _second.Calls);
        var warning = Assert.Single(Warnings);
        Assert.StartsWith(
            "Future adapter got exception while writing: 'store is read-only' when execution a command. Adapter: " + typeof(MemoryAdapter).FullName + " Trace: ",
            warning,
            StringComparison.Ordinal);
        // The text after the marker is the stack trace, which names the class that threw. Taking
        // index 1 relies on the marker being there, which the check above has just established.
        Assert.Contains(nameof(MemoryAdapter), warning.Split(" Trace: ")[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_write_still_notifies_and_is_served_from_the_cache_while_has_key_asks_the_adapters()
    {
        _first.FailWrites = true;
        var service = new PersistencyService(_first);
        var heard = 0;
        service.AddListener("token", (_, _) => heard++);

        service.SetString("token", "abc", false);

        Assert.Equal(1, heard);
        Assert.Equal("abc", service.GetString("token", null));
        // HasKey looks past the caches, so a key can be readable and still be reported as absent.
        Assert.False(service.HasKey("token"));
    }

    [Fact]
    public void Read_failures_of_the_adapters_reach_the_caller()
    {
        _first.FailReads = true;
        var service = new PersistencyService(_first);

        Assert.Throws<IOException>(() => service.GetInt("k", 0));
        Assert.Throws<IOException>(() => service.HasKey("k"));
        // FailReads is still set, so the 4 read below can only come from the cache.
        service.SetInt("k", 4, false);
        Assert.Equal(4, service.GetInt("k", 0));
    }

    [Fact]
    public void Start_says_the_databases_are_ready()
    {
        var service = new PersistencyService(_first);
        service.Awake();
        service.Start();
        Assert.Equal(["Databases set up and ready!"], _log.At(LogLevel.Info));
        // Starting neither reads nor writes: the adapter records no call.
        Assert.Empty(_first.Calls);
    }
}
