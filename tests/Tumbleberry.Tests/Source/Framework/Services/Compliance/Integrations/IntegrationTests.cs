/*
 * Drives two small integrations, one fed by the consent platform and one by the CCPA regime,
 * through the steps that decide when a consent flag reaches an SDK. IntegrationWorld supplies
 * scripted regimes, a scripted platform and a recording SDK, and a test chooses the order in which
 * they become ready. The flag is held back until the SDK is marked ready with
 * SetIntegrationInitialized and a consent is known. Sdk.Flags is compared as a whole list, so a
 * repeated or missing call fails. IsApplied and IsResolved are checked separately because an
 * integration can resolve without applying anything.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tumbleberry.Tests.Compliance.Adapters;

namespace Tumbleberry.Tests.Compliance.Integrations;

/// <summary>The SDK integration bases, through small integrations of the tests' own over a recording SDK.</summary>
public sealed class IntegrationTests : IDisposable
{
    /// <summary>
    /// AppLovin stands before Appsflyer here; the first test reverses them in its data to show
    /// whose order wins, and the logged error lists them in this order.
    /// </summary>
    private static readonly CMPFeatures[] Subjects = [CMPFeatures.AppLovin, CMPFeatures.Appsflyer];

    private readonly IntegrationWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Keeps the entries in the order given, which matters because the first matching one decides
    /// the flag.
    /// </summary>
    private static FeatureAvailabilityData Features(params (CMPFeatures Feature, bool Status)[] entries) =>
        new([.. entries.Select(e => new FeatureData(e.Feature, e.Status, false, null, null))]);

    [Fact]
    public void Platform_consent_that_arrives_before_the_sdk_is_ready_is_applied_once_when_it_is()
    {
        _world.LoadCompliance();
        _world.Gdpr.Applicable = true;
        _world.Gdpr.DoResolve();
        var integration = _world.CmpIntegration(Subjects);
        var initially = 0;
        var applied = 0;
        integration.OnAppliedInitially += (_, _) => initially++;
        integration.OnApplied += (_, _) => applied++;

        // The platform is not registered yet: the integration waits for it.
        integration.Initialize();
        // Data is set without Publish, so no update event is raised and the integration has to
        // read the stored data from the platform once it has finished.
        _world.Cmp.IsConsentCollected = true;
        _world.Cmp.Data = Features((CMPFeatures.Firebase, true), (CMPFeatures.Appsflyer, false), (CMPFeatures.AppLovin, true));
        _world.LoadCmp();
        _world.Cmp.Finish(true);
        // Consent is known by now, but the SDK is not ready, so nothing may be passed on yet.
        Assert.Empty(_world.Sdk.Flags);
        Assert.False(integration.IsResolved);

        integration.SetIntegrationInitialized(true);

        // The first subject feature in the data's order decides.
        Assert.Equal([false], _world.Sdk.Flags);
        Assert.True(integration.IsApplied);
        Assert.True(integration.IsResolved);

        _world.Cmp.Publish(Features((CMPFeatures.AppLovin, true)));
        Assert.Equal([false, true], _world.Sdk.Flags);
        // The first application raises both events and the later update raises OnApplied alone,
        // hence 1 and 2.
        Assert.Equal((1, 2), (initially, applied));
    }

    [Fact]
    public void Platform_consent_without_the_subject_features_is_logged_and_still_counts_as_applied()
    {
        _world.LoadCompliance();
        _world.Gdpr.Applicable = true;
        var integration = _world.CmpIntegration(Subjects);
        // Hands the platform over directly, so the locator does not need to have it registered.
        integration.SetCMPService(_world.Cmp);
        integration.SetIntegrationInitialized(true);
        integration.Initialize();
        using var log = new LogTap(typeof(TestCmpIntegration));

        _world.Cmp.Publish(Features((CMPFeatures.Firebase, true)));

        Assert.Empty(_world.Sdk.Flags);
        Assert.Equal(["Compliance cannot be applied because Subject Features did not matched with Compliance Data: AppLovin, Appsflyer"], log.At(LogLevel.Error));
        // IsApplied means here that the consent was processed, not that the SDK received a flag:
        // Firebase is no subject feature, so Flags stays empty.
        Assert.True(integration.IsApplied);
        Assert.True(integration.IsResolved);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_legacy_consent_refused_reaches_the_sdk_as_false_once(bool sdkReadyFirst)
    {
        _world.LoadCompliance();
        // With legacy consent the answer comes from the GDPR regime itself; the consent platform
        // is not registered in this test.
        _world.Gdpr.UseLegacyConsent = true;
        _world.Gdpr.Applicable = true;
        _world.Gdpr.Consent = ConsentStatus.Deny;
        var integration = _world.CmpIntegration(Subjects);
        if (sdkReadyFirst)
        {
            integration.SetIntegrationInitialized(true);
        }

        integration.Initialize();
        // Even with the SDK ready first, nothing is passed on before the regime resolves.
        Assert.Empty(_world.Sdk.Flags);
        _world.Gdpr.DoResolve();
        if (!sdkReadyFirst)
        {
            integration.SetIntegrationInitialized(true);
        }

        Assert.Equal([false], _world.Sdk.Flags);
        // The hook for an applicable GDPR runs once in either order, just as the flag is sent
        // once.
        Assert.Equal(1, integration.GdprApplicableCalls);
        Assert.True(integration.IsResolved);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_platform_integration_where_gdpr_does_not_apply_resolves_without_a_flag(bool legacy)
    {
        _world.LoadCompliance();
        _world.Gdpr.UseLegacyConsent = legacy;
        var integration = _world.CmpIntegration(Subjects);
        integration.SetCMPService(_world.Cmp);
        integration.Initialize();
        _world.Cmp.Finish(true);
        _world.Gdpr.DoResolve();
        // Platform and regime are both done and Applicable is still false, yet the integration
        // stays unresolved until the SDK is ready.
        Assert.False(integration.IsResolved);

        integration.SetIntegrationInitialized(true);

        Assert.True(integration.IsResolved);
        // Resolved but not applied: there was no consent to pass on, and code waiting for the
        // resolution can still continue.
        Assert.False(integration.IsApplied);
        Assert.Empty(_world.Sdk.Flags);
    }

    [Fact]
    public void A_platform_integration_where_gdpr_applies_waits_for_a_consent()
    {
        _world.LoadCompliance();
        _world.Gdpr.Applicable = true;
        var integration = _world.CmpIntegration(Subjects);
        integration.SetCMPService(_world.Cmp);
        integration.SetIntegrationInitialized(true);
        integration.Initialize();
        _world.Cmp.Finish(true);
        _world.Gdpr.DoResolve();

        // A ready SDK, a finished platform and a resolved regime are not enough where GDPR
        // applies, since no consent has been collected or published.
        Assert.False(integration.IsResolved);
        _world.Cmp.Publish(Features((CMPFeatures.Appsflyer, true)));
        Assert.Equal([true], _world.Sdk.Flags);
        Assert.True(integration.IsResolved);
    }

    /// <summary>
    /// A missing answer counts as a refusal while the regime applies, so NoResponse gives false.
    /// The last row, where the regime applies neither now nor before, expects no call at all.
    /// </summary>
    public static TheoryData<bool, bool, ConsentStatus, bool[]> Consents => new()
    {
        // applies now, applied before, the player's consent, the flags the SDK gets
        { true, false, ConsentStatus.Accept, [true] },
        { true, false, ConsentStatus.Deny, [false] },
        { true, true, ConsentStatus.NoResponse, [false] },
        // No longer applies: the SDK is let go, whatever the old answer.
        { false, true, ConsentStatus.Deny, [true] },
        { false, false, ConsentStatus.Deny, [] },
    };

    [Theory]
    [MemberData(nameof(Consents))]
    public void A_consent_integration_passes_the_regimes_consent_while_it_applies_and_true_once_it_stopped(
        bool applies, bool appliedBefore, ConsentStatus consent, bool[] flags)
    {
        _world.LoadCompliance();
        (_world.Ccpa.Applicable, _world.Ccpa.AppliedBefore, _world.Ccpa.Consent) = (applies, appliedBefore, consent);
        var integration = _world.CcpaIntegration();

        integration.Initialize();
        integration.SetIntegrationInitialized(true);

        Assert.Equal(flags, _world.Sdk.Flags);
        // Resolution is expected exactly when a flag was passed, so the row with an empty list has
        // to stay unresolved.
        Assert.Equal(flags.Length > 0, integration.IsResolved);
    }

    [Fact]
    public void A_consent_integration_follows_later_answers_and_waits_for_a_regime_not_yet_started()
    {
        var compliance = _world.Compliance;
        // The adapter is put into the facade by hand because LoadCompliance would also initialise
        // it, and this test needs it not yet started.
        compliance.Adapters[typeof(ICCPAAdapter)] = _world.Ccpa;
        _world.Ccpa.Applicable = true;
        var integration = _world.CcpaIntegration();
        integration.SetComplianceService(compliance);
        integration.SetIntegrationInitialized(true);

        integration.Initialize();
        Assert.Empty(_world.Sdk.Flags);
        _world.Ccpa.Initialize(null);
        // No answer was set, so the default consent reaches the SDK as false as soon as the regime
        // has started.
        Assert.Equal([false], _world.Sdk.Flags);

        // Answer raises the change event, and that alone sends the new flag; no further
        // initialisation is needed.
        _world.Ccpa.Answer(ConsentStatus.Accept);
        Assert.Equal([false, true], _world.Sdk.Flags);
        Assert.Equal("1YNN", integration.GetIABUSPrivacyString());
    }

    [Fact]
    public void A_disabled_regime_leaves_the_integration_without_an_adapter()
    {
        _world.LoadCompliance();
        // The adapter stays registered as well, because the scripted facade reports a type as
        // disabled only if it also has it.
        _world.Compliance.Disabled.Add(typeof(ICCPAAdapter));
        _world.Ccpa.Applicable = true;
        var integration = _world.CcpaIntegration();
        using var log = new LogTap(typeof(TestCcpaIntegration));

        integration.Initialize();
        integration.SetIntegrationInitialized(true);

        Assert.Null(integration.ConsentAdapter);
        Assert.Empty(_world.Sdk.Flags);
        Assert.Equal(["'ICCPAAdapter' Consent Adapter is NOT enabled. Please check your ContextInitializer(s)."], log.At(LogLevel.Warn));
    }

    /// <summary>
    /// The third character is the opt-out and becomes Y for Deny alone. NoResponse gives "1YNN",
    /// although the same answer is passed to the SDK as false, so string and flag must not be
    /// derived from each other.
    /// </summary>
    [Theory]
    [InlineData(true, ConsentStatus.Accept, "1YNN")]
    [InlineData(true, ConsentStatus.Deny, "1YYN")]
    [InlineData(true, ConsentStatus.NoResponse, "1YNN")]
    [InlineData(false, ConsentStatus.Deny, "1---")]
    [InlineData(false, ConsentStatus.Accept, "1---")]
    public void The_us_privacy_string_says_opted_out_only_for_a_refusal_where_ccpa_applies(bool applies, ConsentStatus consent, string expected)
    {
        _world.LoadCompliance();
        (_world.Ccpa.Applicable, _world.Ccpa.Consent) = (applies, consent);
        var integration = _world.CcpaIntegration();
        // The SDK is not marked ready here: the string needs the adapter and its consent, not a
        // ready SDK.
        integration.Initialize();

        Assert.Equal(expected, integration.GetIABUSPrivacyString());
    }

    [Fact]
    public void The_us_privacy_string_before_any_adapter_is_an_argument_error()
    {
        // LoadCompliance and Initialize are left out on purpose, so ConsentAdapter is still null
        // when the string is asked for.
        var integration = _world.CcpaIntegration();

        var error = Assert.Throws<ArgumentNullException>(() => integration.GetIABUSPrivacyString());

        Assert.Equal("ConsentAdapter", error.ParamName);
        Assert.StartsWith("ConsentAdapter cannot be used at this time.", error.Message, StringComparison.Ordinal);
        // The not-applicable string can be read without an adapter, unlike the computed one.
        Assert.Equal("1---", integration.IABUSPrivacyNotApplicableString);
    }

    [Fact]
    public void The_sdk_cannot_be_marked_not_ready_again_and_a_second_initialisation_only_logs()
    {
        _world.LoadCompliance();
        var integration = _world.CcpaIntegration();
        using var log = new LogTap(typeof(TestCcpaIntegration));
        integration.Initialize();
        integration.SetIntegrationInitialized(true);

        // Passing false is refused with an error and leaves the ready state as it was; Reset is
        // the way to clear it.
        integration.SetIntegrationInitialized(false);
        integration.Initialize();

        Assert.True(integration.IsIntegrationInitialized);
        Assert.Equal(["Integration cannot be de-initialized. Please use Reset() if you really needed."], log.At(LogLevel.Error));
        Assert.Single(log.At(LogLevel.Debug), l => l == "Compliance Integration is already initialized.");
    }

    [Fact]
    public void Reset_clears_the_state_and_its_subscribers_but_keeps_the_wiring_and_the_data()
    {
        _world.LoadCompliance();
        _world.Ccpa.Applicable = true;
        _world.Ccpa.Consent = ConsentStatus.Deny;
        var integration = _world.CcpaIntegration();
        integration.Initialize();
        integration.SetIntegrationInitialized(true);
        var lateWaiter = 0;
        // Subscribed after the first application, so this counter could rise only through the
        // second one. It stays at 0 because Reset drops the subscribers.
        integration.OnApplied += (_, _) => lateWaiter++;

        integration.Reset();

        Assert.False(integration.IsResolved || integration.IsApplied || integration.IsIntegrationInitialized);
        Assert.True(integration.IsInitialized);
        Assert.Same(_world.Ccpa, integration.ConsentAdapter);
        Assert.Equal(ConsentStatus.Deny, integration.Data);
        var resolvedAgain = false;
        // Registered after Reset, so this callback is kept; false tells that it has not run yet.
        Assert.False(integration.WhenResolved(() => resolvedAgain = true));

        integration.SetIntegrationInitialized(true);

        // Marking the SDK ready is enough to apply again, without a new Initialize, because the
        // adapter and the Deny answer survived Reset. The first false dates from before the reset,
        // the second from after it.
        Assert.Equal([false, false], _world.Sdk.Flags);
        Assert.True(resolvedAgain);
        Assert.Equal(0, lateWaiter);
    }

    [Fact]
    public void Reset_of_a_platform_integration_lets_go_of_the_platform()
    {
        _world.LoadCompliance();
        _world.Gdpr.Applicable = true;
        var integration = _world.CmpIntegration(Subjects);
        integration.SetCMPService(_world.Cmp);
        integration.Initialize();
        // Confirms the subscription exists first; otherwise the check after Reset would pass
        // without proving anything.
        Assert.True(_world.Cmp.HasFeatureHandlers);

        integration.Reset();

        Assert.False(_world.Cmp.HasFeatureHandlers);
        // Only the platform's event is let go; the reference to the regime is kept.
        Assert.Same(_world.Gdpr, integration.GDPRAdapter);
    }
}
