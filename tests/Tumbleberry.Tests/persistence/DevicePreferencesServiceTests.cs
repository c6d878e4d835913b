/*
 * Runs PersistencyService over a real preferences file to check what outlives a run. Each test
 * gets a PreferencesFile of its own and a LogWatch on the adapter's logger, and Launch builds a
 * new service over the current store. A restart takes two steps in a fixed order: Reopen replaces
 * the store, then Launch wraps it, so that reads come from the file and not from memory.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.Persistence.Adapters;

namespace Tumbleberry.Tests.Persistence;

/// <summary>The service as the framework builds it: one device-preferences adapter in default mode.</summary>
[Collection(PersistenceLogs.Name)]
public sealed class DevicePreferencesServiceTests : IDisposable
{
    private readonly LogWatch _adapterLog = new(typeof(DevicePrefsAdapter));
    private readonly PreferencesFile _file = new();

    public void Dispose()
    {
        _adapterLog.Dispose();
        _file.Dispose();
    }

    private PersistencyService Launch() => new(new DevicePrefsAdapter(_file.Store, false));

    [Fact]
    public void Every_type_survives_a_restart_once_the_service_is_destroyed()
    {
        var service = Launch();
        service.Start();
        service.SetInt("level", 12, false);
        service.SetLong("backend.expiresAt", 1_900_000_000_123L, false);
        service.SetFloat("music_volume", 0.35f, false);
        service.SetString("userService_UserId", "u-7f3a", false);
        service.SetString("cleared", null, false);
        service.SetBool("ccpa_status", true, false);
        // None of the writes above asked for a flush, so the values reach the file only because
        // Destroy persists them.
        service.Destroy();

        _file.Reopen();
        var next = Launch();
        Assert.Equal(12, next.GetInt("level", 0));
        Assert.Equal(1_900_000_000_123L, next.GetLong("backend.expiresAt", 0));
        Assert.Equal(0.35f, next.GetFloat("music_volume", 0f));
        Assert.Equal("u-7f3a", next.GetString("userService_UserId", null));
        Assert.True(next.GetBool("ccpa_status", false));

        // The store keeps a null text as the empty text.
        Assert.Equal(string.Empty, next.GetString("cleared", "def"));
        Assert.Empty(_adapterLog.At(LogLevel.Error));
    }

    [Fact]
    public void Writes_left_unflushed_are_lost_with_the_run()
    {
        var service = Launch();
        service.SetInt("flushed", 1, true);
        service.SetInt("unflushed", 2, false);

        _file.Reopen();
        var next = Launch();
        Assert.Equal(1, next.GetInt("flushed", 0));
        Assert.Equal(0, next.GetInt("unflushed", 0));
    }

    [Fact]
    public void A_key_read_as_another_type_gives_the_default_and_a_refused_write_lives_only_in_the_cache()
    {
        var service = Launch();
        service.SetInt("k", 5, true);
        Assert.Equal("x", service.GetString("k", "x"));

        // Refused by the adapter, so not even its flush reaches the file.
        service.SetString("k", "text", true);
        Assert.Equal("text", service.GetString("k", "x"));
        Assert.Equal(5, service.GetInt("k", 0));
        // The mismatched read and the refused write account for the two errors; the two reads just
        // above are answered by the caches and add none.
        Assert.Equal(2, _adapterLog.At(LogLevel.Error).Count());

        _file.Reopen();
        var next = Launch();
        Assert.Equal(5, next.GetInt("k", 0));
        Assert.Equal("x", next.GetString("k", "x"));
    }

    [Fact]
    public void Delete_all_erases_the_whole_store_and_the_bindings()
    {
        var service = Launch();
        service.SetInt("k", 1, false);
        // Written straight to the store, so DeleteAll must also wipe a key the service never saw.
        _file.Store.SetInt("audio_enabled", 1);

        service.DeleteAll();
        // The key was bound to an int; a text is accepted here only if DeleteAll dropped that
        // binding.
        service.SetString("k", "now text", true);

        _file.Reopen();
        Assert.Equal(["k"], _file.Store.Keys);
        Assert.Equal("now text", Launch().GetString("k", null));
    }
}
