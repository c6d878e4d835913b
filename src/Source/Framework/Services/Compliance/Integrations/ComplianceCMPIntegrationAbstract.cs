/*
 * Turns a GDPR consent answer into one flag for an SDK and reports when the outcome is settled.
 * Initialize finds the GDPR adapter and picks a path: RunLegacyPath builds feature data from the
 * regime's own consent, while RunPlatformPath listens to the consent platform. Both hand their
 * data to SetAndApplyIfNecessary, which stores it and applies it if the SDK is ready; if not,
 * SetIntegrationInitialized applies it later. The callbacks may arrive in any order, so each
 * reports its progress to ResolveWithFlag, which checks the shared flags before it resolves.
 */
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance.Adapter;

namespace Tarnwell.Framework.Services.Compliance.Integration;

/// <summary>
/// A GDPR integration driven by the consent platform's per-feature consent, or by the GDPR regime's own consent
/// when that regime uses the legacy consent. A subclass names its SDK's <see cref="SubjectFeatures"/>, passes the
/// flag in <see cref="ComplianceBaseIntegrationAbstract.Apply(bool)"/> and calls
/// <see cref="ComplianceBaseIntegrationAbstract.SetIntegrationInitialized"/> once its SDK is ready.
/// </summary>
public abstract class ComplianceCMPIntegrationAbstract : ComplianceBaseIntegrationAbstract, IComplianceCMPIntegration
{
    protected ComplianceCMPIntegrationAbstract(ServiceLocator? locator = null)
        : base(locator)
    {
    }

    public IGDPRAdapter? GDPRAdapter { get; protected set; }

    public abstract CMPFeatures[] SubjectFeatures { get; }

    protected ICMPService? CMPService { get; private set; }

    /// <summary>The last feature data received.</summary>
    protected FeatureAvailabilityData? Data { get; private set; }

    /// <summary>
    /// Means that the platform has answered, not that it succeeded: RunPlatformPath sets it after a
    /// failed start too, and RunLegacyPath sets it at once because it waits for no platform.
    /// </summary>
    protected bool IsCMPInitialized { get; private set; }

    protected bool IsGDPRResolved { get; private set; }

    /// <summary>
    /// Asks the adapter afresh at each read, so the answer can change between calls. Without an
    /// adapter, as before Initialize, it is false.
    /// </summary>
    private bool IsGDPRApplicable => GDPRAdapter?.IsApplicableFastCheck() ?? false;

    /// <summary>
    /// Only stores the service; RunPlatformPath does the subscribing. Called before Initialize, it
    /// spares the asynchronous lookup. A null service throws.
    /// </summary>
    public virtual void SetCMPService(ICMPService cmpService) => CMPService = cmpService ?? throw new ArgumentNullException(nameof(cmpService));

    public override void Initialize()
    {
        if (IsInitialized)
        {
            Logger.Debug("Compliance Integration is already initialized.");
            return;
        }

        // This check and the adapter check below return while IsInitialized is still false, so
        // Initialize can be called again once the missing part is registered.
        if (!Locator.HasService<IComplianceService>())
        {
            Logger.Error("Compliance Service is not registered. The integration cannot be initialized.");
            return;
        }

        GDPRAdapter = Locator.GetService<IComplianceService>().GetAdapter<IGDPRAdapter>();
        if (GDPRAdapter is null)
        {
            Logger.Error("Cannot find the Consent adapter: '" + nameof(IGDPRAdapter) + "'");
            return;
        }

        // Set before the paths run: they may resolve at once, and resolution needs it.
        IsInitialized = true;
        if (GDPRAdapter.UseLegacyConsent)
        {
            Logger.Debug("Using Legacy Consent for the integration.");
            RunLegacyPath(GDPRAdapter);
        }
        else if (CMPService is { } service)
        {
            Logger.Debug("CMPService is provided before the initialization. Continue.");
            RunPlatformPath(service, GDPRAdapter);
        }
        else
        {
            Logger.Debug("CMPService is not provided before the initialization. Trying to get it asynchronously.");
            // The local keeps the adapter found now for the callback, which may run after the
            // settable GDPRAdapter property has changed.
            var gdpr = GDPRAdapter;
            Locator.GetServiceAsync<ICMPService>(found =>
            {
                Logger.Debug("CMPService async get succeed.");
                SetCMPService((ICMPService)found);
                RunPlatformPath(CMPService!, gdpr);
            });
        }

        Logger.Debug("Compliance Integration has initialized.");
    }

    public override void SetIntegrationInitialized(bool value)
    {
        base.SetIntegrationInitialized(value);
        // IsInitiallyApplied keeps a repeated ready signal from applying the stored data again.
        // When there is nothing to apply, the resolution check is still repeated, because SDK
        // readiness may have been the last condition missing.
        if (value && !IsInitiallyApplied && Data is { } data)
        {
            Logger.Debug("Integration has initialized and Compliance data did not applied just yet. Applying it now...");
            Apply(data);
        }
        else
        {
            ResolveWithFlag(null, null);
        }
    }

    public override void Apply()
    {
        if (!IsIntegrationInitialized)
        {
            Logger.Warn("Integration is not initialized yet. Cannot apply the compliance at the moment.");
            return;
        }

        if (Data is { } data)
        {
            Apply(data);
            return;
        }

        Logger.Debug("Cannot found any compliance data to early apply to Integration.");
        ResolveWithFlag(null, null);
    }

    /// <summary>
    /// Sends the SDK the status of one matching feature. A call before the SDK is ready is dropped
    /// without storing its argument; data that must wait goes through SetAndApplyIfNecessary.
    /// </summary>
    public virtual void Apply(FeatureAvailabilityData availabilityData)
    {
        if (!IsIntegrationInitialized)
        {
            Logger.Warn("Integration is not initialized yet or availability data is null. Cannot apply the compliance at the moment.");
            return;
        }

        // Where GDPR does not apply the SDK gets no flag and InvokeApplied is not called; only the
        // resolution check runs.
        if (!IsGDPRApplicable)
        {
            Logger.Debug("Compliance cannot be applicable for the integration. " + "Applicable={0}", IsGDPRApplicable);
            ResolveWithFlag(null, null);
            return;
        }

        Logger.Debug("Applying Compliance to Integration...");
        var subjects = SubjectFeatures;
        FeatureData? match = null;
        // The order of the data decides, not that of SubjectFeatures: with subjects [B, A] and
        // data [A: false, B: true], A matches first and the SDK gets false. A null Value counts as
        // an empty list and so ends in the no-match branch.
        foreach (var entry in availabilityData.Value ?? [])
        {
            if (Array.IndexOf(subjects, entry.Feature) >= 0)
            {
                match = entry;
                break;
            }
        }

        if (match is { } found)
        {
            Logger.Warn("Integration Consent Status has been found: {0}", found.Status);
            Apply(found.Status);
        }
        else
        {
            // The SDK keeps its own default; the integration still counts as applied, so nobody waits on it for ever.
            Logger.Error("Compliance cannot be applied because Subject Features did not matched with Compliance Data: " + string.Join(", ", subjects));
        }

        InvokeApplied();
    }

    /// <summary>
    /// Data, IsCMPInitialized and IsGDPRResolved keep their values, since their setters are private
    /// to this class and nothing here clears them. The handler must be removed before the reference
    /// is dropped, or the service would go on calling it.
    /// </summary>
    public override void Reset()
    {
        base.Reset();
        if (CMPService is { } service)
        {
            service.OnUpdateFeaturesAvailability -= HandleFeaturesUpdated;
            CMPService = null;
        }
    }

    /// <summary>Called in the legacy path when GDPR applies, before the consent is set.</summary>
    protected virtual void OnGDPRApplicable()
    {
    }

    private void RunLegacyPath(IGDPRAdapter gdpr)
    {
        // No platform is awaited on this path, so its condition is met up front and only the
        // regime's answer is outstanding.
        ResolveWithFlag(true, null);
        gdpr.WhenResolved(() =>
        {
            if (gdpr.IsApplicableFastCheck())
            {
                OnGDPRApplicable();
                var accepted = gdpr.Consent == ConsentStatus.Accept;
                // Gives each subject feature the same answer, so whichever one Apply matches, the
                // result is the same. With two features and any status other than Accept, both
                // entries are false and the SDK gets false.
                var features = SubjectFeatures.Select(f => new FeatureData(f, accepted, false, null, null)).ToArray();
                SetAndApplyIfNecessary(new FeatureAvailabilityData(features));
            }

            // Comes after the data is stored and, if the SDK is ready, applied, so listeners to
            // the resolution find the consent already passed on.
            ResolveWithFlag(null, true);
        });
    }

    private void RunPlatformPath(ICMPService service, IGDPRAdapter gdpr)
    {
        // Removing the handler first keeps a single subscription if this path runs again for the
        // same service; otherwise each update would be applied twice.
        service.OnUpdateFeaturesAvailability -= HandleFeaturesUpdated;
        service.OnUpdateFeaturesAvailability += HandleFeaturesUpdated;
        service.WhenInitialized(success =>
        {
            if (success && service.IsConsentCollected)
            {
                if (service.GetFeatureAvailabilityData() is { } data)
                {
                    Logger.Debug("CMP Service feature availability data provided. Setting the data.");
                    SetAndApplyIfNecessary(data);
                }
                else
                {
                    Logger.Debug("CMP Service feature availability data is NOT yet ready.");
                }
            }

            // Runs whatever the success value and whether or not data was found, so a failed
            // platform does not hold up the resolution check.
            ResolveWithFlag(true, null);
        });

        // Where GDPR does not apply there is no consent to wait for: the integration resolves without applying one.
        gdpr.WhenResolved(() =>
        {
            if (!gdpr.IsApplicableFastCheck())
            {
                Logger.Debug("GDPR is not applicable: nothing to apply from the CMPService. The integration resolves without it.");
                ResolveWithFlag(null, true);
            }
        });
    }

    private void HandleFeaturesUpdated(object? sender, UpdateFeaturesEventArgs e)
    {
        Logger.Debug("New compliance features received.");
        SetAndApplyIfNecessary(e.Availability);
    }

    /// <summary>
    /// Keeps the newest data even when the SDK is not ready. It does not look at
    /// IsInitiallyApplied, so a later platform update reaches a ready SDK again.
    /// </summary>
    private void SetAndApplyIfNecessary(FeatureAvailabilityData data)
    {
        Data = data;
        if (IsIntegrationInitialized)
        {
            Logger.Debug("Features availability data has found at the initialization and Integration has initialized. Trying to apply the Compliance...");
            Apply(data);
        }
        else
        {
            Logger.Debug("Features availability data has found at the initialization but Integration has NOT initialized. Compliance will be applied after the Integration initialization.");
        }
    }

    /// <summary>
    /// A null argument leaves its flag as it was, and two nulls only repeat the check. Once
    /// resolved, the method returns before it touches either flag.
    /// </summary>
    private void ResolveWithFlag(bool? cmpInitialized, bool? gdprResolved)
    {
        if (IsResolved)
        {
            Logger.Debug("[ResolveWithFlag] Cannot set resolve flag because it is already resolved.");
            return;
        }

        if (cmpInitialized is { } cmp)
        {
            IsCMPInitialized = cmp;
            Logger.Debug("[ResolveWithFlag] CMPInitialized={0}", cmp);
        }

        if (gdprResolved is { } resolved)
        {
            IsGDPRResolved = resolved;
            Logger.Debug("[ResolveWithFlag] GDPRResolved={0}", resolved);
        }

        // Read once so that the decision and the log line below use the same answer.
        var applicable = IsGDPRApplicable;
        // The platform counts only where GDPR applies. With the other three conditions true and
        // IsCMPInitialized false, the integration resolves if applicable is false and waits if it
        // is true.
        if (IsInitialized && IsIntegrationInitialized && IsGDPRResolved && (IsCMPInitialized || !applicable))
        {
            Logger.Debug("[ResolveWithFlag] Resolving...");
            InvokeResolved();
            return;
        }

        Logger.Debug(
            "[ResolveWithFlag] Cannot be resolved. IsInitialized={0}, IsGDPRResolved={1}, IsCMPInitialized={2}, GDPR Applicable={3}, IsIntegrationInitialized={4}",
            IsInitialized, IsGDPRResolved, IsCMPInitialized, applicable, IsIntegrationInitialized);
    }
}
