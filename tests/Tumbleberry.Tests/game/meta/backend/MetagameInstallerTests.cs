/*
 * Runs the metagame start against a fixture with its own clock, preferences and optional server,
 * and checks what the start leaves behind. A test first prepares stored tokens, ids or the time,
 * then installs with fixed account ids and advances frames until the start finishes or is known to
 * have stopped. It then compares the live session with the stored keys and, where accounts matter,
 * asks the backend which account it has. Preparation has to come before the install, because the
 * start reads the stored state to choose between reusing a session and signing in.
 */
using Game.Meta.Backend;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Preferences;

namespace Tumbleberry.Tests.GameMeta;

/// <summary>
/// The tests read the static MetagameInstaller.Initialized, so they share state; xUnit does not run
/// tests of one collection in parallel.
/// </summary>
[Collection(MetagameStart.Name)]
public sealed class MetagameInstallerTests
{
    /// <summary>
    /// Compared in sequence with both the container's list and the logged lines, so moving a system
    /// in the installer fails the first test even if all systems still start.
    /// </summary>
    private static readonly string[] SystemOrder =
        ["Backend", "Achievements", "Leaderboards", "Economy", "Streaks", "Inventory", "Incentives", "Energies", "Stats"];

    [Fact]
    public async Task A_first_start_signs_the_device_in_stores_the_four_keys_links_the_player_and_starts_every_system()
    {
        await using var f = await MetagameStartFixture.StartAsync();
        // Capturing begins before the install because the checked lines are written during the
        // start.
        using var console = new ConsoleCapture();

        f.Install(new FixedAccounts("framework-user-1", "cid-77"));
        Assert.True(f.RunUntil(() => MetagameInstaller.Initialized));

        var backend = f.Container.Resolve<BackendSystem>();
        var session = backend.Session!;
        Assert.Equal(session.AuthToken, f.Preferences.GetString(MetagameInstaller.DevicePrefsKeyAuthToken));
        Assert.Equal(session.RefreshToken, f.Preferences.GetString(MetagameInstaller.DevicePrefsKeyRefreshToken));
        Assert.Equal("framework-user-1", f.Preferences.GetString(MetagameInstaller.DevicePrefsKeyHalcyraId));
        Assert.Equal(session.UserId, f.Preferences.GetString(MetagameInstaller.DevicePrefsBackendUserId));

        var systems = f.Container.Resolve<MetagameSystems>();
        Assert.Equal(MetagameInstaller.SystemsContainerName, systems.Name);
        Assert.True(systems.IsInitialized);
        Assert.Equal(SystemOrder, systems.Systems.Select(s => s.Name));
        Assert.All(systems.Systems, s => Assert.True(s.IsInitialized));
        var monitor = f.Container.Resolve<NetworkMonitor>();
        // The economy and the backend must share one monitor, so that both see the same offline
        // state; achievements are expected to have none.
        Assert.Same(monitor, f.Container.Resolve<EconomySystem>().NetworkMonitor);
        Assert.Same(monitor, backend.NetworkMonitor);
        Assert.Null(f.Container.Resolve<AchievementsSystem>().NetworkMonitor);

        // Asks the backend for the account, which proves that the link was stored there and not
        // merely noted on the device.
        var account = f.Run(() => backend.Client.GetAccountAsync());
        Assert.Equal("cid-77", account.CustomId);
        Assert.Equal("framework-user-1", account.DeviceId);

        var lines = console.Entries.Where(e => e.Kind == ConsoleEntryKind.Log).Select(e => e.Text).ToList();
        var added = lines.Where(l => l.Contains("Added system: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(SystemOrder.Select(n => MetagameConsoleLogger.Prefix + "Added system: " + n), added);
        // The last system must be added before the session is reported ready. FindIndex gives -1
        // when the line is missing, so the comparison fails in that case too.
        Assert.True(lines.IndexOf(added[^1]) < lines.FindIndex(l => l.Contains("Backend session ready", StringComparison.Ordinal)));
        Assert.Contains(MetagameConsoleLogger.Prefix + "The Metagame systems are initialized!", lines);
    }

    /// <summary>
    /// The outcome changes between 5.9 and 6.1 days. With a full day of validity required, that
    /// fits a token of seven days: 5.9 + 1 = 6.9 is still inside, 6.1 + 1 = 7.1 is not.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(5.9, true)]
    [InlineData(6.1, false)]
    [InlineData(9.0, false)]
    public async Task A_stored_session_is_reused_online_only_while_it_stays_valid_for_another_day(double daysLater, bool reused)
    {
        await using var f = await MetagameStartFixture.StartAsync();
        var earlier = f.SignInEarlier("framework-user-2");
        f.Store(earlier);
        // Moved after the earlier sign-in and before the install, so the stored token ages while
        // the start sees the later time.
        f.Clock.Now += TimeSpan.FromDays(daysLater);

        f.Install(new FixedAccounts("framework-user-2", "cid-2"));
        Assert.True(f.RunUntil(() => MetagameInstaller.Initialized));

        var stored = f.Preferences.GetString(MetagameInstaller.DevicePrefsKeyAuthToken);
        Assert.Equal(reused, stored == earlier.AuthToken);
        // Storing a session does not write this key but a sign-in does, so its absence shows that
        // the stored session was used without signing in again.
        Assert.Equal(reused, !f.Preferences.HasKey(MetagameInstaller.DevicePrefsKeyHalcyraId));
        Assert.Equal(stored, f.Container.Resolve<BackendSystem>().Session!.AuthToken);
    }

    [Fact]
    public async Task Offline_an_expired_stored_session_is_reused_and_the_start_ends_unfinished()
    {
        await using var f = await MetagameStartFixture.StartAsync(withServer: false);
        // The middle part of each token is its expiry in Unix seconds; 1000 and 2000 both lie in
        // 1970, so neither the session nor its refresh token is still valid.
        var expired = BackendSession.Restore("rnd.1000.old-user", "rnd2.2000.old-user")!;
        f.Store(expired);

        f.Install(new FixedAccounts("framework-user-3", "cid-3"));
        var backend = f.Container.Resolve<BackendSystem>();
        // Waits for the backend system alone, because the whole start is not expected to finish
        // without a server.
        Assert.True(f.RunUntil(() => backend.IsInitialized));
        // The condition is never true, so this simply runs one more second and gives a start that
        // wrongly completes the time to show it. The result is left unused for that reason.
        f.RunUntil(() => false, seconds: 1);

        Assert.Equal(expired.AuthToken, backend.Session!.AuthToken);
        Assert.Equal(expired.AuthToken, f.Preferences.GetString(MetagameInstaller.DevicePrefsKeyAuthToken));
        Assert.True(f.Container.Resolve<NetworkMonitor>().IsOffline);
        Assert.False(MetagameInstaller.Initialized);
        Assert.Null(f.Container.Resolve<StatsSystem>().NetworkMonitor);
    }

    [Fact]
    public async Task A_session_the_client_refreshes_later_overwrites_both_token_keys()
    {
        await using var f = await MetagameStartFixture.StartAsync();
        f.Install(new FixedAccounts("framework-user-4", "cid-4"));
        Assert.True(f.RunUntil(() => MetagameInstaller.Initialized));
        var first = f.Preferences.GetString(MetagameInstaller.DevicePrefsKeyAuthToken);
        var firstRefresh = f.Preferences.GetString(MetagameInstaller.DevicePrefsKeyRefreshToken);

        // Eight days exceed the token's life, so the next call has to refresh the session before
        // it can be answered.
        f.Clock.Now += TimeSpan.FromDays(8);
        var stats = f.Container.Resolve<StatsSystem>();
        // The fixture's Run expects a value, hence the unused 0 after the refresh.
        f.Run(async () =>
        {
            await stats.RefreshAsync();
            return 0;
        });

        Assert.NotEqual(first, f.Preferences.GetString(MetagameInstaller.DevicePrefsKeyAuthToken));
        Assert.NotEqual(firstRefresh, f.Preferences.GetString(MetagameInstaller.DevicePrefsKeyRefreshToken));
        // Being different from the first token is not enough: the stored one must also be the
        // token the live session now uses, or the next start would load an outdated one.
        Assert.Equal(f.Container.Resolve<BackendSystem>().Session!.AuthToken, f.Preferences.GetString(MetagameInstaller.DevicePrefsKeyAuthToken));
    }

    [Fact]
    public async Task Without_a_player_id_the_start_ends_before_the_link_and_the_systems_stay_usable()
    {
        await using var f = await MetagameStartFixture.StartAsync();
        using var console = new ConsoleCapture();
        f.Install(new FixedAccounts("framework-user-5", null));
        var systems = f.Container.Resolve<MetagameSystems>();

        Assert.True(f.RunUntil(() => systems.IsInitialized));
        // The logged exception marks the point where the start gave up. Checking Initialized
        // before it would prove nothing, since the flag is also false while the start is still
        // running.
        Assert.True(f.RunUntil(() => console.Entries.Any(e => e.Kind == ConsoleEntryKind.Exception)));

        Assert.False(MetagameInstaller.Initialized);
        // The account exists but has no custom id, so the sign-in went through and the link did
        // not.
        Assert.Null(f.Run(() => f.Container.Resolve<BackendSystem>().Client.GetAccountAsync()).CustomId);
        Assert.Equal(500, f.Container.Resolve<EconomySystem>().Wallet["coins"]);
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Stored_tokens_the_backend_refuses_lead_to_a_sign_in_of_the_same_device_which_finds_its_account(bool deviceKnown)
    {
        await using var f = await MetagameStartFixture.StartAsync();
        // In the second case the device has no account yet, so the same refusal has to end in a
        // new one.
        var earlier = deviceKnown ? f.SignInEarlier("framework-user-6") : null;
        // Five years ahead of the fixture's clock, so the expiry check passes and the refusal can
        // come only from the backend.
        var farAhead = f.Clock.Now.AddYears(5).ToUnixTimeSeconds();
        // Tokens the client would trust by the expiry written in them, which the backend never issued (or forgot).
        f.Store(BackendSession.Restore($"forged.{farAhead}.{earlier?.UserId ?? "someone"}", $"forged2.{farAhead}.someone")!);

        f.Install(new FixedAccounts("framework-user-6", "cid-6"));
        Assert.True(f.RunUntil(() => MetagameInstaller.Initialized));

        var session = f.Container.Resolve<BackendSystem>().Session!;
        var account = f.Run(() => f.Container.Resolve<BackendSystem>().Client.GetAccountAsync());
        Assert.Equal("framework-user-6", account.DeviceId);
        // A known device must get its old user back. For an unknown one there is no earlier id to
        // compare, and the device id checked above is the evidence.
        if (earlier is not null)
        {
            Assert.Equal(earlier.UserId, session.UserId);
        }

        Assert.Equal(session.AuthToken, f.Preferences.GetString(MetagameInstaller.DevicePrefsKeyAuthToken));
        Assert.Equal(session.UserId, f.Preferences.GetString(MetagameInstaller.DevicePrefsBackendUserId));
        // A filled wallet shows that the systems loaded with the new session after the refused one
        // was dropped.
        Assert.Equal(500, f.Container.Resolve<EconomySystem>().Wallet["coins"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_device_whose_framework_id_came_back_new_signs_in_with_the_id_it_last_used_before_an_account_is_made(bool lastIdKnown)
    {
        await using var f = await MetagameStartFixture.StartAsync();
        var earlier = lastIdKnown ? f.SignInEarlier("framework-user-8-old") : null;
        var farAhead = f.Clock.Now.AddYears(5).ToUnixTimeSeconds();

        // The framework's id was lost and made anew, the backend forgot the tokens; the id of the last sign-in is still kept.
        f.Store(BackendSession.Restore($"forged.{farAhead}.someone", $"forged2.{farAhead}.someone")!);
        // Stands for the id of the last sign-in, which differs from the one the accounts object
        // reports below.
        f.Preferences.SetString(MetagameInstaller.DevicePrefsKeyHalcyraId, "framework-user-8-old");

        f.Install(new FixedAccounts("framework-user-8-new", "cid-8"));
        Assert.True(f.RunUntil(() => MetagameInstaller.Initialized));

        var backend = f.Container.Resolve<BackendSystem>();
        var account = f.Run(() => backend.Client.GetAccountAsync());
        // With a known old id the start finds that account and keeps it. Otherwise the old id
        // leads nowhere and an account is made for the new id.
        Assert.Equal(lastIdKnown ? "framework-user-8-old" : "framework-user-8-new", account.DeviceId);
        // The stored id follows the account in use, so the next start tries the id that worked and
        // not necessarily the one the framework reports.
        Assert.Equal(account.DeviceId, f.Preferences.GetString(MetagameInstaller.DevicePrefsKeyHalcyraId));
        if (earlier is not null)
        {
            Assert.Equal(earlier.UserId, backend.Session!.UserId);

            // No second account was made for the new id.
            using var probe = new BackendClient(f.Endpoint, clock: f.Clock);
            // Asks with create set to false, because a normal sign-in would make the very account
            // whose absence is being checked; 404 is the backend's answer for an unknown device.
            var refused = await Assert.ThrowsAsync<BackendException>(() => probe.AuthenticateDeviceAsync("framework-user-8-new", create: false));
            Assert.Equal(404, refused.Status);
        }
    }

    [Fact]
    public async Task The_session_and_ids_are_on_disk_as_soon_as_the_sign_in_returns_without_any_save()
    {
        await using var f = await MetagameStartFixture.StartAsync();
        f.Install(new FixedAccounts("framework-user-7", "cid-7"));
        Assert.True(f.RunUntil(() => MetagameInstaller.Initialized));

        // What a kill right now would leave for the next start.
        var next = new DevicePreferences(f.Preferences.FilePath);
        // The second preferences object reads the same file, so it sees what was written to disk
        // and not values held in the first object's memory.
        Assert.Equal(f.Container.Resolve<BackendSystem>().Session!.AuthToken, next.GetString(MetagameInstaller.DevicePrefsKeyAuthToken));
        Assert.Equal("framework-user-7", next.GetString(MetagameInstaller.DevicePrefsKeyHalcyraId));
    }
}
