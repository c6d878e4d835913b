using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Compliance.Consent;

/// <summary>The engine component the consent platform is hosted by; the object it sits on is kept across scene loads.</summary>
public sealed class ConsentSdkHost : Behaviour
{
}

/// <summary>
/// Stand-in for the consent-management platform: one per engine. <see cref="Initialize"/> reads the settings of
/// <see cref="SettingsId"/> from the services and the player's stored answer; the first layer (accept all, deny all,
/// more options) and the second (a switch per service that can be refused, save) ask the player on a screen over the
/// game; the answer is kept in the choices file, from which the consents and the consent string are given. Callbacks
/// come on the engine's loop; state is touched there only.
/// </summary>
public sealed class ConsentSdk
{
    /// <summary>The screen number the consent string carries for each layer the answer was given on.</summary>
    public const int FirstLayerScreen = 1;
    public const int SecondLayerScreen = 2;

    private readonly GameEngine _engine;
    private ConsentPlatformSettings? _settings;
    private WireSettings? _current;
    private StoredChoices? _choices;
    private IConsentScreen? _screen;

    private ConsentSdk(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>The settings to read; set before <see cref="Initialize"/>.</summary>
    public string? SettingsId { get; set; }

    /// <summary>Kept for the phone's platform, which picks settings by region with it; the desktop reads <see cref="SettingsId"/> only.</summary>
    public string? RulesetId { get; set; }

    public ConsentOptions Options { get; set; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>The screen the layers are shown on, once one was shown or the host gave one.</summary>
    public IConsentScreen? Screen => _screen;

    /// <summary>How many times the settings were read: each <see cref="Initialize"/> reads them once.</summary>
    public int SettingsReads { get; private set; }

    /// <summary>The platform of the engine; it cannot initialise until its host names the services (<see cref="Use"/>).</summary>
    public static ConsentSdk Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddExtension(static e => new ConsentSdk(e));
    }

    /// <summary>Points the engine's platform at the services and the choices file.</summary>
    public static ConsentSdk Use(GameEngine engine, ConsentPlatformSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var sdk = Of(engine);
        sdk._settings = settings;
        sdk._screen = settings.Screen;
        return sdk;
    }

    /// <summary>Calls exactly one of the two, later, on the engine's loop.</summary>
    public void Initialize(Action<ConsentReadyStatus> onSuccess, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        if (_settings is not { } settings)
        {
            Post(() => onError("No consent platform is set up on this device."));
            return;
        }

        if (string.IsNullOrEmpty(SettingsId))
        {
            Post(() => onError("No settings id is given."));
            return;
        }

        var settingsId = SettingsId;
        SettingsReads++;
        _ = InitializeAsync(settings, settingsId, onSuccess, onError);
    }

    public void ShowFirstLayer(ConsentBannerSettings? banner, Action<ConsentUserResponse> onDismiss) => Show(ConsentScreenLayer.First, onDismiss);

    public void ShowSecondLayer(ConsentBannerSettings? banner, Action<ConsentUserResponse> onDismiss) => Show(ConsentScreenLayer.Second, onDismiss);

    /// <summary>The consents now, one per service of the settings; null before initialisation.</summary>
    public IReadOnlyList<ServiceConsent>? GetConsents() => _current is { } current ? Consents(current) : null;

    /// <summary>The consent string of the stored answer, empty while there is none; on the engine's loop.</summary>
    public void GetTCFData(Action<ConsentTcfData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var data = new ConsentTcfData(_current is { } current && _choices is { } choices ? TcFor(current, choices) : string.Empty);
        Post(() => callback(data));
    }

    /// <summary>Forgets the player's answer: the choices file goes, and the next initialisation asks again.</summary>
    public void ClearUserSession(Action<ConsentReadyStatus>? onSuccess, Action<string>? onError)
    {
        if (_settings is not { } settings)
        {
            Post(() => onError?.Invoke("No consent platform is set up on this device."));
            return;
        }

        try
        {
            new ConsentChoicesFile(settings.ChoicesFile).Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Post(() => onError?.Invoke("The stored consent choices could not be deleted: " + e.Message));
            return;
        }

        _choices = null;
        var status = _current is { } current ? Status(current) : new ConsentReadyStatus(true, []);
        Post(() => onSuccess?.Invoke(status));
    }

    private async Task InitializeAsync(ConsentPlatformSettings settings, string settingsId, Action<ConsentReadyStatus> onSuccess, Action<string> onError)
    {
        WireSettings wire;
        try
        {
            using var client = new ConsentSettingsClient(settings);
            wire = await client.GetAsync(settingsId).ConfigureAwait(false);
        }
        catch (ConsentSettingsException e)
        {
            Post(() => onError(e.Message));
            return;
        }

        var stored = new ConsentChoicesFile(settings.ChoicesFile).Read(out var problem);
        Post(() =>
        {
            if (problem is not null)
            {
                EngineConsole.LogWarning("Consent platform: " + problem);
            }

            _current = wire;

            // An answer given under other settings is not this player's answer to these.
            _choices = stored?.SettingsId == wire.SettingsId ? stored : null;
            IsInitialized = true;
            onSuccess(Status(wire));
        });
    }

    private void Show(ConsentScreenLayer layer, Action<ConsentUserResponse> onDismiss)
    {
        ArgumentNullException.ThrowIfNull(onDismiss);
        if (_current is not { } current || _settings is not { } settings)
        {
            throw new InvalidOperationException("The consent platform is not initialised.");
        }

        var screen = _screen ??= settings.Screen ?? new CanvasConsentScreen(_engine);
        var content = new ConsentScreenContent(current.Title, current.Message,
            [.. Consents(current).Select(c => new ConsentScreenService(c.TemplateId, c.DataProcessor, c.IsEssential, c.Status))]);
        screen.Show(layer, content, (answeredOn, given) =>
        {
            Answer(settings, current, answeredOn == ConsentScreenLayer.First ? FirstLayerScreen : SecondLayerScreen, given);
            onDismiss(new ConsentUserResponse(Consents(current)));
        });
    }

    private void Answer(ConsentPlatformSettings settings, WireSettings current, int screen, IReadOnlyDictionary<string, bool> given)
    {
        var now = settings.Clock.GetUtcNow();
        var consents = current.Services.ToDictionary(s => s.TemplateId, s => s.Essential || (given.TryGetValue(s.TemplateId, out var status) && status), StringComparer.Ordinal);
        var choices = new StoredChoices(current.SettingsId, _choices?.Created ?? now, now, screen, consents);
        try
        {
            new ConsentChoicesFile(settings.ChoicesFile).Write(choices);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The answer holds for this run; the next start asks again rather than assuming it.
            EngineConsole.LogWarning("Consent platform: the choices could not be stored (" + e.Message + ").");
        }

        _choices = choices;
    }

    private ConsentReadyStatus Status(WireSettings current) => new(current.ConsentRequired && _choices is null, Consents(current));

    // Without an answer, where consent is required only the essential services run; elsewhere nothing needs asking.
    private List<ServiceConsent> Consents(WireSettings current) =>
    [
        .. current.Services.Select(s => new ServiceConsent(s.TemplateId,
            s.Essential || (_choices is { } choices ? choices.Consents.GetValueOrDefault(s.TemplateId) : !current.ConsentRequired),
            s.Name, s.Essential)),
    ];

    // The string tells vendors what the player consented to: an essential service runs without consent, so it sets no bit.
    private string TcFor(WireSettings current, StoredChoices choices)
    {
        var given = current.Services.Where(s => !s.Essential && choices.Consents.GetValueOrDefault(s.TemplateId)).ToList();
        return TcString.Encode(new TcCoreSegment(
            choices.Created,
            choices.Updated,
            current.CmpId,
            current.CmpVersion,
            choices.Screen,
            Options.DefaultLanguage is { Length: 2 } language ? language.ToUpperInvariant() : current.Language,
            current.VendorListVersion,
            current.PolicyVersion,
            IsServiceSpecific: true,
            current.PublisherCountryCode,
            [.. given.SelectMany(s => s.Purposes ?? []).Distinct().Order()],
            [],
            [.. given.Where(s => s.VendorId > 0).Select(s => s.VendorId).Distinct().Order()],
            []));
    }

    private void Post(Action action) => _engine.SyncContext.Post(_ => action(), null);
}
