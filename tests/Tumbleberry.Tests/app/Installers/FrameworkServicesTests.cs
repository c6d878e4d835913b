/*
 * Checks how a user id is stored, carried over from an older key and handed to the services that
 * need it. The takeover tests run the user service over a preferences file in a temporary folder,
 * and play a restart by opening the same file again. The locator test loads the persistence and
 * user services, then writes the remote configuration context, then loads the services that read
 * it, and follows one request to a local key-value host.
 */
using Game.Installers;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Pellan;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.Persistence.Adapters;
using Tarnwell.Framework.Services.User;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.KeyValue;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Net;
using Tumbleberry.Tests.Source.Services.Suite;

namespace Tumbleberry.Tests.App.Installers;

public sealed class UserIdTakeoverTests : IDisposable
{
    /// <summary>
    /// A known value, so that an equality check tells an id taken over from one the service made
    /// itself.
    /// </summary>
    private const string Earlier = "9f86d081884c7d659a2feaa0c55ad015";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private DataPaths Paths => new(_folder.Path, _folder["content"]);

    /// <summary>
    /// Opens a new instance on the same file with each call, which is how a test plays a restart.
    /// </summary>
    private DevicePreferences Preferences() => new(_folder[DevicePreferences.FileName]);

    /// <summary>
    /// The persistence sits on the same preferences object that may hold the legacy key, so the
    /// service's own id and the earlier one meet in one store.
    /// </summary>
    private IUserService Start(DevicePreferences preferences) =>
        FrameworkServices.StartUserService(preferences, new PersistencyService(new DevicePrefsAdapter(preferences, false)), Paths);

    [Fact]
    public void An_id_the_earlier_stand_in_stored_is_taken_over_once_and_kept()
    {
        var preferences = Preferences();
        preferences.SetString(FrameworkServices.LegacyUserIdKey, Earlier);

        var first = Start(preferences);
        // This start reads the file anew. The legacy key must be gone by the end of the test, so
        // the id has to be kept somewhere other than under that key.
        var again = Start(Preferences());

        Assert.Equal(Earlier, first.GetUserId());
        // An id taken over means a returning player, even though this service runs here for the
        // first time.
        Assert.False(first.IsFirstInstall());
        Assert.Equal(Earlier, again.GetUserId());
        Assert.False(Preferences().HasKey(FrameworkServices.LegacyUserIdKey));
    }

    [Fact]
    public void An_id_of_the_user_id_service_wins_over_an_earlier_one_left_behind()
    {
        // The service stores an id of its own before the legacy key is written, so the restart
        // below finds both and has to choose.
        var current = Start(Preferences()).GetUserId();
        var preferences = Preferences();
        preferences.SetString(FrameworkServices.LegacyUserIdKey, Earlier);

        var restarted = Start(preferences);

        Assert.Equal(current, restarted.GetUserId());
        // The losing id is removed as well, so no later start can pick it up.
        Assert.False(preferences.HasKey(FrameworkServices.LegacyUserIdKey));
    }

    [Fact]
    public void The_metagames_device_id_is_the_user_id()
    {
        var users = Start(Preferences());

        Assert.Equal(users.GetUserId(), new MetagameAccountSources(users, null).GetUserId());
    }

    [Fact]
    public async Task The_metagames_player_id_is_the_suite_s_cid_when_the_game_has_one_and_the_user_id_without()
    {
        var users = Start(Preferences());

        // With a cid source its value comes back as it is; the call below passes null for the
        // source and falls back to the user id.
        Assert.Equal("100000007", await new MetagameAccountSources(users, new FixedCid { Cid = "100000007" }).GetPlayerIdAsync());
        Assert.Equal(users.GetUserId(), await new MetagameAccountSources(users, null).GetPlayerIdAsync());
    }
}

/// <summary>
/// Joins the collection for framework globals because xunit runs the tests of one collection one
/// after another, and this class fills the process-wide locator and context.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class FrameworkServicesLocatorTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RequestWorld _world = new();

    /// <summary>
    /// Empties the shared locator and context for the next test. The local host has already been
    /// disposed at the end of the test method, so its data folder is no longer in use when the
    /// folder goes.
    /// </summary>
    public void Dispose()
    {
        ServiceLocator.Instance.Destroy();
        Context.Destroy();
        _world.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task The_live_ops_read_offered_beside_the_tiers_user_id_reads_the_configuration_as_that_user()
    {
        const string Secret = "per-run-secret";
        await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = _folder["services"],
            KeyValue = new KeyValueSettings { SharedSecret = Secret },
        });
        var preferences = new DevicePreferences(_folder[DevicePreferences.FileName]);

        // What tier 1 registers: the persistence and the user id.
        var persistence = new PersistencyService(new DevicePrefsAdapter(preferences, false));
        // The delegate throws where a cache file would be given, so the id checked below owes
        // nothing to such a file.
        var users = new UserService(persistence, () => throw new IOException("no cache file in this test"));
        Assert.True(ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IPersistencyService)] = persistence,
            [typeof(IUserService)] = users,
        }));
        FrameworkServices.WriteRemoteConfigContext(new KeyValueStoreEndpoint(host.KeyValueUrl, Secret));
        Assert.True(ServiceLocator.Instance.LoadServices(FrameworkServices.RemoteConfigServices()));
        var values = new List<PellanKVStoreData>();
        var errors = new List<int>();
        ServiceLocator.Instance.GetService<IPellanService>().GetConfigData("tb_game_config", "control", values.Add, errors.Add);
        // Either callback ends the wait, so a refused request fails at the check for errors and
        // not as a timeout.
        Assert.True(_world.RunUntil(() => values.Count + errors.Count > 0));

        // Loading the second batch of services must leave the user service of the first in place:
        // the same object, not just an equal id.
        Assert.Same(users, ServiceLocator.Instance.GetService<IUserService>());
        Assert.Empty(errors);
        Assert.True(Assert.Single(values).Data.ContainsKey("level_segmentation"));
        // The host's own list of requests shows which user was sent, and that one request was
        // enough.
        Assert.Contains(users.GetUserId(), Assert.Single(host.KeyValue.ReceivedRequests), StringComparison.Ordinal);
    }
}
