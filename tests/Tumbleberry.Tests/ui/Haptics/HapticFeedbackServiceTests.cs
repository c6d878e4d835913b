/*
 * Checks the path from a call on the haptics service, through its stored on/off setting, to the
 * plugin object that records what it was asked to play. Each test builds a service over an
 * in-memory store with Started, makes requests and compares the plugin's recorded calls as text.
 * The plugin is held statically by the bridge, so it is forgotten before and after each test. The
 * last two tests skip the service and check the strength mapping for iOS directly.
 */
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.HapticFeedbackPlugin;
using Tarnwell.HapticFeedbackPlugin.iOS;
using Tumbleberry.Tests.Persistence;
using Bridge = Tarnwell.HapticFeedbackPlugin.Android.HapticFeedback;

namespace Tumbleberry.Tests.Ui.Haptics;

/// <summary>The plugin object is one per process: these tests share it and run one after another.</summary>
[Collection(PublishedHaptics.Name)]
public sealed class HapticFeedbackServiceTests : IDisposable
{
    private readonly PersistencyService _persistence = new(new MemoryAdapter());

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no row sees calls recorded
    /// by the one before.
    /// </summary>
    public HapticFeedbackServiceTests() => Bridge.ForgetPlugin();

    public void Dispose() => Bridge.ForgetPlugin();

    /// <summary>
    /// With no argument the key stays unset, which the request tests rely on to mean enabled. A
    /// given value has to be written before Initialize, so that the service starts with it: 1
    /// starts it disabled.
    /// </summary>
    private HapticFeedbackService Started(int? stored = null)
    {
        if (stored is { } value)
        {
            _persistence.SetInt(HapticFeedbackService.KEY_HAPTICS_DISABLED, value, flush: false);
        }

        var service = new HapticFeedbackService(_persistence);
        service.Initialize();
        return service;
    }

    /// <summary>
    /// Gives the recorded calls in order, joined by semicolons, or an empty string when no plugin
    /// was created. Comparing the whole text therefore also catches a call made twice.
    /// </summary>
    private static string Played() => string.Join("; ", Bridge.CreatedPlugin?.Calls.Select(c => c.ToString()) ?? []);

    public static TheoryData<string, string> Requests => new()
    {
        // Strengths of the game's scale play as the named strengths do.
        { "PlayFeedback Light", "PerformHapticFeedback(3)" },
        { "PlayFeedback Medium", "PerformHapticFeedback(1)" },
        { "PlayFeedback Heavy", "PerformHapticFeedback(0)" },
        { "PlayFeedback 16", "PerformHapticFeedback(16)" },
        { "LightFeedback", "PerformHapticFeedback(3)" },
        { "MediumFeedback", "PerformHapticFeedback(1)" },
        { "HeavyFeedback", "PerformHapticFeedback(0)" },
        { "HapticClickVibration", "PerformHapticVibration(0)" },
        { "HapticTickVibration", "PerformHapticVibration(2)" },
        { "HapticHeavyVibration", "PerformHapticVibration(5)" },
        { "HapticDoubleVibration", "PerformHapticVibration(1)" },
        { "HapticOneshot", "PerformHapticVibrationOneshot(40, 200)" },
        { "HapticPattern", "PerformHapticVibrationPattern([0, 30, 60], [0, 255, 0], -1)" },
        { "HapticPrimitive", "PerformHapticPrimitiveTick(7, 0.5, 20)" },
    };

    /// <summary>
    /// Turns a row's text into the service call it names. A row without a case throws, so a
    /// mistyped name fails its test; otherwise it would pass the disabled test by requesting
    /// nothing.
    /// </summary>
    private static void Request(HapticFeedbackService service, string request)
    {
        switch (request)
        {
            case "PlayFeedback Light": service.PlayFeedback((int)HapticTypeConstants.Light); break;
            case "PlayFeedback Medium": service.PlayFeedback((int)HapticTypeConstants.Medium); break;
            case "PlayFeedback Heavy": service.PlayFeedback((int)HapticTypeConstants.Heavy); break;
            case "PlayFeedback 16": service.PlayFeedback(16); break;
            case "LightFeedback": service.LightFeedback(); break;
            case "MediumFeedback": service.MediumFeedback(); break;
            case "HeavyFeedback": service.HeavyFeedback(); break;
            case "HapticClickVibration": service.HapticClickVibration(); break;
            case "HapticTickVibration": service.HapticTickVibration(); break;
            case "HapticHeavyVibration": service.HapticHeavyVibration(); break;
            case "HapticDoubleVibration": service.HapticDoubleVibration(); break;
            case "HapticOneshot": service.HapticOneshot(40, 200); break;
            case "HapticPattern": service.HapticPattern([0, 30, 60], [0, 255, 0], -1); break;
            case "HapticPrimitive": service.HapticPrimitive(7, 0.5f, 20); break;
            default: throw new ArgumentOutOfRangeException(nameof(request), request, null);
        }
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_reaches_the_plugin_once_with_its_platform_values(string request, string played)
    {
        var service = Started();

        Request(service, request);

        Assert.Equal(played, Played());
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void With_haptics_stored_as_disabled_no_request_reaches_or_even_makes_the_plugin(string request, string played)
    {
        // Both theories share one table of two columns, so the parameter has to be there even
        // though nothing is expected to play.
        _ = played;
        var service = Started(stored: 1);

        Request(service, request);

        Assert.True(service.HapticsDisabled);
        Assert.Null(Bridge.CreatedPlugin);
    }

    [Fact]
    public void Stopping_reaches_the_plugin_whatever_the_setting()
    {
        var service = Started(stored: 1);

        service.HapticStop();

        // The plugin is created for the stop itself, and the stop is the only call it records.
        Assert.Equal("StopVibration()", Played());
    }

    [Fact]
    public void Enabling_haptics_stores_it_and_the_very_next_request_plays()
    {
        var service = Started(stored: 1);

        service.HapticsDisabled = false;
        // Goes to the same service with no second Initialize, so the new setting has to take
        // effect at once.
        service.PlayFeedback((int)HapticTypeConstants.Medium);

        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, _persistence.GetInt(HapticFeedbackService.KEY_HAPTICS_DISABLED, -1));
        Assert.Equal("PerformHapticFeedback(1)", Played());

        service.HapticsDisabled = true;
        Assert.Equal(1, _persistence.GetInt(HapticFeedbackService.KEY_HAPTICS_DISABLED, -1));
    }

    [Fact]
    public void Requests_share_one_plugin_object_and_the_started_service_is_published()
    {
        var service = Started();

        service.LightFeedback();
        // Taken only after the first request, because the plugin is created on demand; before that
        // it would be null.
        var plugin = Bridge.CreatedPlugin;
        service.HeavyFeedback();

        Assert.Same(plugin, Bridge.CreatedPlugin);
        Assert.Equal(2, plugin!.Calls.Count);
        Assert.Same(service, HapticFeedbackService.Instance);
    }

    /// <summary>
    /// The two platforms number strengths differently: a 3, which the Android bridge receives
    /// unchanged as light, becomes 2 here, while 0 and 1 keep their values.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    public void Game_strengths_map_to_the_other_platform_kinds(int generic, int platform) =>
        Assert.Equal(platform, HapticFeedbackIos.TypeForType(generic));

    [Fact]
    public void A_strength_outside_the_scale_has_no_other_platform_kind()
    {
        // 2 lies between the accepted inputs 1 and 3 and is also a valid result, yet as an input
        // it is refused, neither rounded nor passed through.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => HapticFeedbackIos.TypeForType(2));
        Assert.Equal("genericType", error.ParamName);
    }
}
