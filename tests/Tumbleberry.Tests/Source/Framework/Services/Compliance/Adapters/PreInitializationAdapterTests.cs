/*
 * Checks the adapter that looks up the device's location when the look-up succeeds, fails, is
 * skipped or is put off until someone asks. Each test gets its own loopback world, whose services
 * hold a padded lower-case location, and enters that world's engine context until disposal.
 * Adapter() builds the adapter and copies its OnLocation reports into _heard, Start() initialises
 * it, and the test then runs frames until the report it waits for is there. Stored reads and
 * plants the persisted location that a failed look-up falls back on.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Records;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Tests.Framework.Core;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts;

namespace Tumbleberry.Tests.Compliance.Adapters;

/// <summary>The location look-up before the regimes run, against the real public API of the local services.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class PreInitializationAdapterTests : IAsyncLifetime
{
    private const string LocationPath = CApiEndpoints.Prefix + "/location/ip";
    /// <summary>
    /// Compared with the persisted text character by character, so property order and spacing
    /// count. The fallback test also plants it as its one valid stored location.
    /// </summary>
    private const string StoredGb = """{"countryCode":"GB","region":"ENG","isNotEmpty":true}""";

    private LoopbackWorld _world = null!;
    private IDisposable _engine = null!;
    /// <summary>
    /// Reports in order of arrival. A null entry means the adapter reported that it has no
    /// location, while an empty list means it has reported nothing yet.
    /// </summary>
    private readonly List<LocationData?> _heard = [];

    public async Task InitializeAsync()
    {
        // The spaces and lower case are deliberate: only an adapter that trims and upper-cases the
        // answer can turn it into GB and ENG.
        _world = await LoopbackWorld.StartAsync(settings: new SuiteSettings { Location = new LocationAnswer { CountryCode = " gb ", Region = "eng" } });
        _engine = _world.OnEngine();
    }

    public async Task DisposeAsync()
    {
        // The sunset state is static and outlives the world, so it is reset after each test,
        // whether or not that test changed it.
        SunsetActivation.Reset();
        _engine.Dispose();
        await _world.DisposeAsync();
    }

    private string? Stored
    {
        get => _world.Suite.Persistence.GetString(Keys.Persistency.LocationCache, null);
        set => _world.Suite.Persistence.SetString(Keys.Persistency.LocationCache, value, true);
    }

    private PreInitializationAdapter Adapter()
    {
        // No prefetch is passed, so the provider carries no prefetch service. The handler is
        // attached before anything starts, which keeps an early report from being missed.
        var adapter = _world.Adapter(new PreInitializationAdapter(), null);
        adapter.OnLocation += (_, location) => _heard.Add(location);
        return adapter;
    }

    private static List<bool> Start(PreInitializationAdapter adapter)
    {
        // Collects the callback's calls, so comparing with a single true checks success, that it
        // came once, and that it came before Initialize returned.
        var results = new List<bool>();
        adapter.Initialize(results.Add);
        return results;
    }

    [Fact]
    public void A_padded_lower_case_answer_is_reported_and_stored_upper_case()
    {
        var adapter = Adapter();

        Assert.Equal([true], Start(adapter));
        _world.RunUntil(() => _heard.Count == 1);

        Assert.Equal(new LocationData("GB", "ENG"), _heard[0]);
        Assert.Equal(new LocationData("GB", "ENG"), adapter.LocationData);
        Assert.Equal(StoredGb, Stored);
        // True means the location was already known; the test with the look-up disabled gets false
        // from the same call.
        Assert.True(adapter.WhenLocation(location => Assert.Equal("GB", location!.Value.CountryCode)));
    }

    /// <summary>
    /// The third case is well-formed JSON with a country filled in, yet isNotEmpty is false, so it
    /// counts as no stored location and the error quotes it.
    /// </summary>
    [Theory]
    [InlineData(StoredGb, "Failed Location API. Using local cache value", null)]
    [InlineData(null, "Failed Location API.", null)]
    [InlineData("""{"countryCode":"GB","region":"ENG","isNotEmpty":false}""", "Failed Location API.",
        "Deserialization successful but data is not valid. Value: '{\"countryCode\":\"GB\",\"region\":\"ENG\",\"isNotEmpty\":false}'")]
    public async Task A_failed_look_up_falls_back_on_a_valid_stored_location_or_reports_none(string? stored, string warning, string? error)
    {
        Stored = stored;
        // Stopping the host before the adapter exists leaves the look-up with no server to answer
        // it.
        await _world.Suite.Host.DisposeAsync();
        var adapter = Adapter();
        var waited = new List<LocationData?>();
        using var log = LogTap.Of<PreInitializationAdapter>();

        Start(adapter);
        adapter.WhenLocation(waited.Add);
        _world.RunUntil(() => _heard.Count == 1);

        var expected = stored == StoredGb ? new LocationData("GB", "ENG") : (LocationData?)null;
        Assert.Equal([expected], _heard);
        Assert.Equal([expected], waited);
        Assert.Equal(expected, adapter.LocationData);
        Assert.Contains(warning, log.At(LogLevel.Warn));
        Assert.Equal(error is null ? [] : [error], log.At(LogLevel.Error));
        // A failed look-up neither overwrites nor clears what was stored, not even the invalid
        // value.
        Assert.Equal(stored, Stored);
    }

    [Theory]
    [InlineData("end of service", "Cannot check Location due to Sunset.")]
    [InlineData("no internet", "Internet is not reachable.")]
    public void Without_a_look_up_initialisation_succeeds_and_none_is_reported_a_frame_later(string why, string warning)
    {
        if (why == "end of service")
        {
            SunsetActivation.State = SunsetState.Phase2;
        }
        else
        {
            _world.Platform.Online = false;
        }

        var adapter = Adapter();
        using var log = LogTap.Of<PreInitializationAdapter>();

        Assert.Equal([true], Start(adapter));
        // Initialisation has already succeeded here, but the report is held back until the next
        // frame, so a listener can still attach in between.
        Assert.Empty(_heard);
        _world.Suite.Frames.Engine.RunFrames(1);

        Assert.Equal([null], _heard);
        Assert.Contains(warning, log.At(LogLevel.Warn));
        Assert.Equal(0, _world.Suite.Suite.CountRequests(LocationPath));
    }

    [Fact]
    public void With_the_look_up_disabled_at_start_nothing_is_asked_until_someone_asks()
    {
        var adapter = Adapter();
        adapter.SetDisableLocationRequestAtInitialization(true);
        var waited = new List<LocationData?>();
        using var log = LogTap.Of<PreInitializationAdapter>();

        Assert.Equal([true], Start(adapter));
        Assert.False(adapter.WhenLocation(waited.Add));
        // Lets pending work run out, so the empty list below shows that the waiter is really held
        // and not merely late.
        _world.Suite.Frames.Settle();

        Assert.Equal(["Location Request has been disabled on initialization."], log.At(LogLevel.Warn));
        Assert.Empty(waited);
        Assert.Equal(0, _world.Suite.Suite.CountRequests(LocationPath));

        // The waiter registered before this call is kept and gets the answer of this explicit
        // look-up.
        adapter.GetLocation();
        _world.RunUntil(() => waited.Count == 1);

        Assert.Equal([new LocationData("GB", "ENG")], waited);
    }
}
