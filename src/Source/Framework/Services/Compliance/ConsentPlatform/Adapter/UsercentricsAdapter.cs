/*
 * Connects the service to the Usercentrics consent SDK. TrySetOptions picks the options,
 * Initialize copies them to the SDK and starts it, and the screens, the TCF string and the consent
 * queries work once the SDK reports itself initialised; before that, Ready turns them away.
 * Consents from initialisation or a closed screen go through Publish, which maps them to features,
 * may record that consent was collected, and raises OnUpdateFeaturesAvailability. The status kept
 * from initialisation steers both ShouldCollectConsent and that record, which also needs the
 * persistency service to be set beforehand.
 */
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.Platform.Compliance.Consent;
using Tumbleberry.Platform.Engine;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;
using Keys = Tarnwell.Framework.Services.CMP.CMPServiceConsts.Context;

namespace Tarnwell.Framework.Services.CMP.Adapter;

/// <summary>
/// The consent-management platform behind the service: options from the context section "CMPService" or the built-in
/// ones, the platform hosted on the persistent scene object "Usercentrics", consents mapped to features by template id.
/// Main thread only; the platform's callbacks come there too.
/// </summary>
public class UsercentricsAdapter : ICMPAdapter
{
    public const string HostObjectName = "Usercentrics";

    private readonly Logger _logger = Logger.Factory.Create<UsercentricsAdapter>();
    private readonly Func<GameEngine> _engine;
    private EventHandler<UpdateFeaturesEventArgs>? _onUpdateFeaturesAvailability;
    private EventHandler<TCStringEventArgs>? _onTCString;
    private EventHandler<bool>? _onInitialized;
    private ConsentSdk? _sdk;
    /// <summary>
    /// Set by the success callback alone; until that has run it is null and ShouldCollectConsent
    /// answers false.
    /// </summary>
    private ConsentReadyStatus? _readyStatus;
    private string _settingsId = CMPServiceConsts.Usercentrics.CorvaneSettingId;
    private string? _rulesetId = CMPServiceConsts.Usercentrics.CorvaneRulesetId;
    /// <summary>
    /// Read at each mapping rather than copied to the SDK, so a new map applies from the next
    /// consents on; the ids and the colour take effect at the next Initialize.
    /// </summary>
    private IReadOnlyList<(CMPFeatures Feature, string TemplateId)>? _featureTemplateIdMap = CMPServiceConsts.Usercentrics.CorvaneFeatureTemplateIdMap;
    private string? _androidStatusBarColor = CMPServiceConsts.Usercentrics.CorvaneAndroidStatusBarColor;
    private bool _isInitialized;
    private SceneObject? _host;
    private IPersistencyService? _persistencyService;

    public UsercentricsAdapter()
        : this(() => FrameworkEngine.Current)
    {
    }

    internal UsercentricsAdapter(Func<GameEngine> engine) => _engine = engine ?? throw new ArgumentNullException(nameof(engine));

    public event EventHandler<UpdateFeaturesEventArgs>? OnUpdateFeaturesAvailability
    {
        add => GuardedHandlers.Change(ref _onUpdateFeaturesAvailability, value, true);
        remove => GuardedHandlers.Change(ref _onUpdateFeaturesAvailability, value, false);
    }

    public event EventHandler<TCStringEventArgs>? OnTCString
    {
        add => GuardedHandlers.Change(ref _onTCString, value, true);
        remove => GuardedHandlers.Change(ref _onTCString, value, false);
    }

    public event EventHandler<bool>? OnInitialized
    {
        add => GuardedHandlers.Change(ref _onInitialized, value, true);
        remove => GuardedHandlers.Change(ref _onInitialized, value, false);
    }

    public bool Supports => true;

    public bool ShouldCollectConsent => _readyStatus?.ShouldCollectConsent ?? false;

    public bool IsInitialized => _isInitialized;

    /// <summary>
    /// False both when nothing was recorded and when no persistency service has been set.
    /// </summary>
    public bool IsConsentCollected => _persistencyService?.GetBool(CMPServiceConsts.PersistencyConsentCollected, false) ?? false;

    public string SettingsId => _settingsId;

    public string? RulesetId => _rulesetId;

    public IReadOnlyList<(CMPFeatures Feature, string TemplateId)>? FeatureTemplateIdMap => _featureTemplateIdMap;

    public string? AndroidStatusBarColor => _androidStatusBarColor;

    public void SetPersistencyService(IPersistencyService persistencyService) =>
        _persistencyService = persistencyService ?? throw new ArgumentNullException(nameof(persistencyService));

    /// <summary>
    /// Reads all four values into locals and assigns the fields at the end, so a refusal leaves the
    /// earlier options whole. With a valid settings id but an empty template map, for example, it
    /// returns false with a message and _settingsId keeps its old value. Call it before Initialize,
    /// which copies the ids and the colour to the SDK.
    /// </summary>
    public bool TrySetOptions(FrameworkContext context, out string? errorMessage)
    {
        ArgumentNullException.ThrowIfNull(context);
        errorMessage = null;
        if (!context.HasContext(Keys.Name))
        {
            _logger.Debug("No Context data provided therefore Corvane Defaults will be used for Usercentrics.");
            _settingsId = CMPServiceConsts.Usercentrics.CorvaneSettingId;
            _rulesetId = null;
            _featureTemplateIdMap = CMPServiceConsts.Usercentrics.CorvaneFeatureTemplateIdMap;
            _androidStatusBarColor = CMPServiceConsts.Usercentrics.CorvaneAndroidStatusBarColor;
            return true;
        }

        if (!TryRead(context, Keys.KeyUsercentricsSettingsId, CMPServiceConsts.Usercentrics.CorvaneSettingId,
                "No Setting data provided by Context therefore Corvane Setting Id will be used for Usercentrics.", out var settingsId, out errorMessage))
        {
            return false;
        }

        if (!TryRead(context, Keys.KeyUsercentricsRulesetId, CMPServiceConsts.Usercentrics.CorvaneRulesetId,
                "No Setting data provided by Context therefore Corvane Ruleset Id will be used for Usercentrics.", out var rulesetId, out errorMessage))
        {
            return false;
        }

        IReadOnlyList<(CMPFeatures Feature, string TemplateId)> map;
        if (!context.ContainsData(Keys.Name, Keys.KeyUsercentricsFeatureTemplateIdMap))
        {
            _logger.Debug("No Setting data provided by Context therefore Corvane Feature Template Id Map will be used for Usercentrics.");
            map = CMPServiceConsts.Usercentrics.CorvaneFeatureTemplateIdMap;
        }
        else if (context.GetData(Keys.Name, Keys.KeyUsercentricsFeatureTemplateIdMap) is not (CMPFeatures, string)[] given)
        {
            // Null or a value of another type ends here: a key that is present but unusable is an
            // error and does not fall back to the built-in map.
            errorMessage = "Context '" + Keys.Name + "' of '" + Keys.KeyUsercentricsFeatureTemplateIdMap + "' data is not valid.";
            return false;
        }
        else if (given.Length == 0 || given.Any(p => string.IsNullOrEmpty(p.Item2) || p.Item1 == CMPFeatures.Unknown))
        {
            // One bad pair refuses the whole map: of two pairs, an empty id in the second rejects
            // the first as well. Unknown is barred because Map uses it to mean that no template
            // matched.
            errorMessage = "Context '" + Keys.Name + "' of '" + Keys.KeyUsercentricsFeatureTemplateIdMap
                + "' data cannot be empty or empty template id or Unknown feature as map key.";
            return false;
        }
        else
        {
            // Copied, so later changes to the caller's array do not reach the adapter.
            map = [.. given];
        }

        if (!TryRead(context, Keys.KeyUsercentricsAndroidStatusBarColor, CMPServiceConsts.Usercentrics.CorvaneAndroidStatusBarColor,
                "No Setting data provided by Context therefore Corvane Android Status Bar Color will be used for Usercentrics.", out var colour, out errorMessage))
        {
            return false;
        }

        _settingsId = settingsId ?? CMPServiceConsts.Usercentrics.CorvaneSettingId;
        _rulesetId = rulesetId;
        _featureTemplateIdMap = map;
        _androidStatusBarColor = colour;
        return true;
    }

    /// <summary>
    /// Reports the outcome to onComplete first and then through OnInitialized, whether it is a
    /// success, an error from the SDK or an exception.
    /// </summary>
    public void Initialize(Action<bool>? onComplete)
    {
        try
        {
            var engine = _engine();
            // Looks the object up by name first, so a repeated call reuses the host instead of
            // creating a second one.
            _host = engine.Scenes.FindObject(HostObjectName) ?? engine.CreateObject(HostObjectName);
            if (_host.GetComponent<ConsentSdkHost>() is null)
            {
                _host.AddComponent<ConsentSdkHost>();
                _host.DontDestroyOnLoad();
            }

            _sdk = ConsentSdk.Of(engine);
            _logger.Debug("Initializing Usercentrics Adapter (SettingId={0}, NetworkMode={1})", _settingsId, CMPServiceConsts.Usercentrics.NetworkMode);
            _sdk.SettingsId = _settingsId;
            _sdk.RulesetId = _rulesetId;
            _sdk.Options = new ConsentOptions
            {
                DefaultLanguage = CMPServiceConsts.Usercentrics.DefaultLanguage,
                NetworkMode = ConsentNetworkMode.EU,
                Mobile = new ConsentMobileOptions
                {
                    DisableSystemBackButton = true,
                    FullScreenWindow = false,
                    StatusBarColor = string.IsNullOrEmpty(_androidStatusBarColor) ? null : _androidStatusBarColor,
                },
                DebugMode = false,
            };
            _sdk.Initialize(status =>
            {
                // Stored before Publish, which reads it to decide whether to record collected
                // consent.
                _readyStatus = status;
                _logger.Debug("Usercentrics initialization success. " + "ShouldCollectConsent={0}", status.ShouldCollectConsent);
                // When consent need not be asked for, the choices that came with the status are
                // published at once. Otherwise nothing is published until a screen closes.
                if (!status.ShouldCollectConsent)
                {
                    Publish(status.Consents);
                }

                // Set after Publish, so a handler of the feature update still sees IsInitialized
                // as false during the first start.
                _isInitialized = true;
                onComplete?.Invoke(true);
                _onInitialized?.Invoke(this, true);
            }, message =>
            {
                _logger.Error("Usercentrics Initialization has failed with error=" + message);
                onComplete?.Invoke(false);
                _onInitialized?.Invoke(this, false);
            });
        }
        catch (Exception e)
        {
            _logger.Error("An exception raised from Usercentrics SDK while the initialization: " + e.Message, e);
            onComplete?.Invoke(false);
            _onInitialized?.Invoke(this, false);
        }
    }

    /// <summary>The custom theme's general style: defined, never passed, as no banner settings go to the platform while the custom theme is off.</summary>
    public ThemeGeneralStyle GeneralStyle { get; } = UsercentricsTheme.General(CMPServiceConsts.Usercentrics.Theme);

    /// <summary>The custom theme's first-layer style, likewise never passed.</summary>
    public ThemeFirstLayerStyle FirstLayerStyle { get; } = UsercentricsTheme.FirstLayer(CMPServiceConsts.Usercentrics.Theme);

    /// <summary>
    /// onFailToShow runs when the SDK is not ready; past that check just the response callback
    /// reports back. Features are published before onDismiss, so the caller resumes with
    /// subscribers already up to date.
    /// </summary>
    public void ShowConsentDialog(Action? onDismiss, Action? onFailToShow)
    {
        if (Ready() is not { } sdk)
        {
            onFailToShow?.Invoke();
            return;
        }

        sdk.ShowFirstLayer(null, response =>
        {
            Publish(response.Consents);
            onDismiss?.Invoke();
        });
    }

    public void ShowSettingsDialog(Action? onDismiss, Action? onFailToShow)
    {
        if (Ready() is not { } sdk)
        {
            onFailToShow?.Invoke();
            return;
        }

        sdk.ShowSecondLayer(null, response =>
        {
            Publish(response.Consents);
            onDismiss?.Invoke();
        });
    }

    /// <summary>
    /// Answers null when the SDK is not ready or holds no string; OnTCString is raised for a
    /// non-empty string alone, ahead of onReceived.
    /// </summary>
    public void GetTCFString(Action<string?>? onReceived)
    {
        if (Ready() is not { } sdk)
        {
            onReceived?.Invoke(null);
            return;
        }

        sdk.GetTCFData(data =>
        {
            if (string.IsNullOrEmpty(data?.TcString))
            {
                _logger.Debug("TCF Data is null.");
                onReceived?.Invoke(null);
                return;
            }

            // The string encodes the player's choices: the log says only that one arrived.
            _logger.Debug("TCF String received (length {0}).", data.TcString.Length);
            _onTCString?.Invoke(this, new TCStringEventArgs(data.TcString));
            onReceived?.Invoke(data.TcString);
        });
    }

    /// <summary>
    /// Pulls the SDK's current consents on demand; unlike Publish it raises no event and records
    /// nothing. The data is default whenever the answer is false.
    /// </summary>
    public bool TryGetConsent(out FeatureAvailabilityData data)
    {
        data = default;
        if (Ready() is not { } sdk)
        {
            return false;
        }

        if (sdk.GetConsents() is not { } consents)
        {
            _logger.Warn("GetConsents on Usercentrics returned a null object.");
            return false;
        }

        data = Map(consents);
        return true;
    }

    /// <summary>
    /// Does nothing before the SDK is ready. An exception while clearing is logged and not passed
    /// on, so the caller's own clean-up carries on.
    /// </summary>
    public void DeleteAll()
    {
        if (Ready() is not { } sdk)
        {
            return;
        }

        _logger.Warn("Resetting all data for Usercentrics!");
        try
        {
            sdk.ClearUserSession(null, null);
        }
        catch (Exception e)
        {
            _logger.Error("Error occurred while clearing the user session: " + e.Message, e);
        }
    }

    /// <summary>
    /// Goes by the SDK's own IsInitialized flag rather than _isInitialized. Callers take null as
    /// the signal to give their failure answer.
    /// </summary>
    private ConsentSdk? Ready()
    {
        if (_sdk is { IsInitialized: true } sdk)
        {
            return sdk;
        }

        _logger.Warn("Usercentrics is not ready yet.");
        return null;
    }

    /// <summary>
    /// Records collected consent before raising the event, so a handler that reads
    /// IsConsentCollected comes after the write. With ShouldCollectConsent true and a persistency
    /// service set, closing either screen writes the record; with false, the features are published
    /// and the record is left alone.
    /// </summary>
    private void Publish(IReadOnlyList<ServiceConsent> consents)
    {
        var data = Map(consents);
        _logger.Debug("Update Consent received: {0}", data);

        // The status of the initialisation decides, even after consent was collected: it is never refreshed.
        if (_readyStatus?.ShouldCollectConsent == true && _persistencyService is { } persistency)
        {
            persistency.SetBool(CMPServiceConsts.PersistencyConsentCollected, true, false);
            persistency.PersistData();
        }

        _onUpdateFeaturesAvailability?.Invoke(this, new UpdateFeaturesEventArgs(data));
    }

    /// <summary>
    /// Returns one entry per consent in the same order. A consent without a matching template is
    /// kept as Unknown and logged, not dropped: three consents with one unmapped id give three
    /// entries, one of them Unknown.
    /// </summary>
    private FeatureAvailabilityData Map(IReadOnlyList<ServiceConsent> consents)
    {
        var mapped = new FeatureData[consents.Count];
        for (var i = 0; i < consents.Count; i++)
        {
            var consent = consents[i];
            var feature = CMPFeatures.Unknown;
            foreach (var (candidate, templateId) in _featureTemplateIdMap ?? [])
            {
                // Ids match by exact case, and the first pair wins when the map lists an id twice.
                if (string.Equals(templateId, consent.TemplateId, StringComparison.Ordinal))
                {
                    feature = candidate;
                    break;
                }
            }

            if (feature == CMPFeatures.Unknown)
            {
                _logger.Error("Usercentrics Template Id '" + consent.TemplateId + "' '" + consent.DataProcessor
                    + "' is not mapped trough the Context. Please fix this ASAP.");
            }

            mapped[i] = new FeatureData(feature, consent.Status, consent.IsEssential, consent.TemplateId, consent.DataProcessor);
        }

        return new FeatureAvailabilityData(mapped);
    }

    /// <summary>
    /// Tells an absent key from a bad one: absent gives the fallback and true, while a value that
    /// cannot be read as a string gives false with the context's message. On false the value still
    /// holds the fallback, which callers ignore by returning at once.
    /// </summary>
    private bool TryRead(FrameworkContext context, string key, string? fallback, string absentLine, out string? value, out string? errorMessage)
    {
        errorMessage = null;
        value = fallback;
        if (!context.ContainsData(Keys.Name, key))
        {
            _logger.Debug(absentLine);
            return true;
        }

        if (!context.TryGet<string>(Keys.Name, key, out var given, out errorMessage))
        {
            return false;
        }

        value = given;
        return true;
    }
}
