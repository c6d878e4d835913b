using System.Security.Cryptography;
using System.Text.Json;
using System.Threading.Channels;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Preferences;

namespace Tumbleberry.Platform.Attribution;

/// <summary>Where the attribution service is, and how often the SDK asks it for app-open data.</summary>
/// <param name="BaseUrl">The service's routes, ending in "/attribution/v1".</param>
public sealed record AttributionSdkSettings(Uri BaseUrl)
{
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long the worker waits between asks for app-open data, and between tries of a start that got no answer.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// The object the SDK reports to. Every call comes on the SDK's worker thread, never the engine's, with the data as
/// JSON text (<see cref="AttributionSdk.ParseCallbackText"/> reads it) or the failure as a sentence.
/// </summary>
public interface IAttributionCallbacks
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);

    void OnAppOpenAttribution(string attributionData);

    void OnAppOpenAttributionFailure(string error);
}

/// <summary>
/// Stand-in for the attribution SDK, one per engine: initialised with the dev key, the app id and a receiver, given
/// the consent state, then started. Its own install id is kept in the device preferences, so a restart over the same
/// data folder is the same install. Calls to the service run one at a time on a worker thread; the start goes out at
/// the engine's next frame, with the customer user id set by then. Events sent before <see cref="Start"/> are refused.
/// Without settings (<see cref="Use"/>) nothing is sent and the start reports a conversion failure.
/// </summary>
public sealed class AttributionSdk : IDisposable
{
    public const string InstallIdKey = "platform.attributionInstallId";
    public const string NoServiceText = "No attribution service is set up on this device.";

    private readonly GameEngine _engine;
    private readonly CancellationTokenSource _stop = new();
    private readonly Channel<Func<CancellationToken, Task>> _work = Channel.CreateUnbounded<Func<CancellationToken, Task>>(new UnboundedChannelOptions { SingleReader = true });
    private AttributionSdkClient? _client;
    private IAttributionCallbacks? _receiver;
    private string? _devKey;
    private string? _appId;
    private string? _installId;
    private string? _customerUserId;
    private Dictionary<string, object?>? _consent;
    private string _attributionId = string.Empty;
    private volatile bool _launchAnswered;
    private Task? _worker;
    private int _sentEvents;

    private AttributionSdk(GameEngine engine, AttributionSdkSettings? settings)
    {
        _engine = engine;
        Settings = settings;
    }

    public AttributionSdkSettings? Settings { get; private set; }

    public bool IsInitialized => _receiver is not null;

    public bool IsStarted { get; private set; }

    public bool IsTcfDataCollectionEnabled { get; private set; }

    /// <summary>Events the service has taken from this SDK.</summary>
    public int SentEvents => Volatile.Read(ref _sentEvents);

    /// <summary>The engine's SDK; it talks to no service until <see cref="Use"/> names one.</summary>
    public static AttributionSdk Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddExtension(e => new AttributionSdk(e, null));
    }

    /// <summary>Points the engine's SDK at an attribution service; an SDK initialised afterwards talks to it.</summary>
    public static AttributionSdk Use(GameEngine engine, AttributionSdkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var sdk = Of(engine);
        sdk.Settings = settings;
        return sdk;
    }

    /// <summary>Reads a callback's text into a map; null for a text that is no JSON object. Numbers come as long or double.</summary>
    public static Dictionary<string, object?>? ParseCallbackText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            return document.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => Value(p.Value), StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Main thread. A second call changes the key, id and receiver; the install stays the same.</summary>
    public void Initialize(string devKey, string? appId, IAttributionCallbacks receiver)
    {
        ArgumentException.ThrowIfNullOrEmpty(devKey);
        ArgumentNullException.ThrowIfNull(receiver);
        _devKey = devKey;
        _appId = appId;
        _receiver = receiver;
        _installId ??= InstallId();
        if (Settings is { } settings)
        {
            _client ??= new AttributionSdkClient(settings);
        }

        _worker ??= Task.Run(WorkAsync);
    }

    public void SetConsentForNonGdprUser() => _consent = new Dictionary<string, object?>(StringComparer.Ordinal) { ["gdpr_applies"] = false };

    public void SetConsentForGdprUser(bool dataUsage, bool adsPersonalization) => _consent = new Dictionary<string, object?>(StringComparer.Ordinal)
    {
        ["gdpr_applies"] = true,
        ["data_usage"] = dataUsage,
        ["ads_personalization"] = adsPersonalization,
    };

    public void EnableTcfDataCollection(bool enabled) => IsTcfDataCollectionEnabled = enabled;

    public void SetCustomerUserId(string? customerUserId) => Volatile.Write(ref _customerUserId, customerUserId);

    /// <summary>The install's attribution id, empty until the service has answered a start.</summary>
    public string GetAttributionId() => Volatile.Read(ref _attributionId);

    /// <exception cref="InvalidOperationException">Not initialised.</exception>
    public void Start()
    {
        if (_receiver is null)
        {
            throw new InvalidOperationException("The attribution SDK starts only once it is initialised.");
        }

        if (IsStarted)
        {
            return;
        }

        IsStarted = true;
        var consent = _consent is null ? null : new Dictionary<string, object?>(_consent, StringComparer.Ordinal);

        // Sent at the next frame, as the customer user id is set after the start.
        var nextFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _engine.SyncContext.Post(_ => nextFrame.TrySetResult(), null);
        Enqueue(async token =>
        {
            await nextFrame.Task.WaitAsync(token).ConfigureAwait(false);
            await LaunchAsync(consent, token).ConfigureAwait(false);
        });
    }

    /// <summary>False, and nothing sent, before <see cref="Start"/>.</summary>
    public bool SendEvent(string name, IReadOnlyDictionary<string, string?>? values)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsStarted)
        {
            EngineConsole.LogDebug("Attribution SDK: event '" + name + "' sent before the start is dropped.");
            return false;
        }

        var copy = values is null ? new Dictionary<string, string?>(StringComparer.Ordinal) : new Dictionary<string, string?>(values, StringComparer.Ordinal);
        Enqueue(async token =>
        {
            if (_client is null)
            {
                return;
            }

            var answer = await _client.PostAsync(AttributionSdkClient.EventsPath, Body(("name", name), ("values", copy)), token).ConfigureAwait(false);
            if (answer.IsSuccess)
            {
                Interlocked.Increment(ref _sentEvents);
            }
            else
            {
                EngineConsole.LogWarning("Attribution SDK: event '" + name + "' was not taken: " + answer.Message);
            }
        });
        return true;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _work.Writer.TryComplete();
        _client?.Dispose();
    }

    private static object? Value(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var whole) ? whole : (object)element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        _ => element.GetRawText(),
    };

    private string InstallId()
    {
        if (_engine.GetExtension<DevicePreferences>() is not { } preferences)
        {
            return NewId();
        }

        if (preferences.GetString(InstallIdKey) is { Length: > 0 } known)
        {
            return known;
        }

        // The install is the service's key to its first start: a kill must not make the next run a new install.
        preferences.WriteThrough(InstallIdKey);
        var made = NewId();
        preferences.SetString(InstallIdKey, made);
        return made;
    }

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private void Enqueue(Func<CancellationToken, Task> job) => _work.Writer.TryWrite(job);

    private Dictionary<string, object?> Body(params (string Name, object? Value)[] members)
    {
        var body = new Dictionary<string, object?>(StringComparer.Ordinal) { ["dev_key"] = _devKey, ["install_id"] = _installId };
        foreach (var (name, value) in members)
        {
            body[name] = value;
        }

        return body;
    }

    private async Task LaunchAsync(Dictionary<string, object?>? consent, CancellationToken token)
    {
        if (_client is null)
        {
            Report(r => r.OnConversionDataFail(NoServiceText));
            _launchAnswered = true;
            return;
        }

        AttributionAnswer answer;

        // Tried again each poll interval until the service answers; the calls queued behind it wait, as none can go first.
        while ((answer = await _client.PostAsync(AttributionSdkClient.StartPath,
            Body(("app_id", _appId), ("customer_user_id", Volatile.Read(ref _customerUserId)), ("consent", consent)), token).ConfigureAwait(false)).Unreachable)
        {
            await Task.Delay(Settings!.PollInterval, ProcessClock.Current, token).ConfigureAwait(false);
        }

        _launchAnswered = true;
        if (!answer.IsSuccess)
        {
            Report(r => r.OnConversionDataFail(answer.Message));
            return;
        }

        var root = answer.Body;
        if (root.TryGetProperty("attribution_id", out var id) && id.ValueKind == JsonValueKind.String)
        {
            Volatile.Write(ref _attributionId, id.GetString() ?? string.Empty);
        }

        if (root.TryGetProperty("conversion", out var conversion) && conversion.ValueKind == JsonValueKind.Object)
        {
            var text = conversion.GetRawText();
            Report(r => r.OnConversionDataSuccess(text));
        }
    }

    private async Task PollAppOpensAsync(CancellationToken token)
    {
        if (_client is null || GetAttributionId().Length == 0)
        {
            return;
        }

        var answer = await _client.PostAsync(AttributionSdkClient.AppOpensPath, Body(), token).ConfigureAwait(false);
        if (answer.Unreachable)
        {
            return;
        }

        if (!answer.IsSuccess)
        {
            Report(r => r.OnAppOpenAttributionFailure(answer.Message));
            return;
        }

        if (answer.Body.TryGetProperty("app_opens", out var offers) && offers.ValueKind == JsonValueKind.Array)
        {
            foreach (var text in offers.EnumerateArray().Select(o => o.GetRawText()).ToList())
            {
                Report(r => r.OnAppOpenAttribution(text));
            }
        }
    }

    private void Report(Action<IAttributionCallbacks> call)
    {
        if (_receiver is not { } receiver)
        {
            return;
        }

        try
        {
            call(receiver);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e, "attribution SDK callback");
        }
    }

    private async Task WorkAsync()
    {
        var token = _stop.Token;
        var reader = _work.Reader;
        Task<bool>? waiting = null;
        try
        {
            while (!token.IsCancellationRequested)
            {
                waiting ??= reader.WaitToReadAsync(token).AsTask();
                Task first;
                using (var pollWait = CancellationTokenSource.CreateLinkedTokenSource(token))
                {
                    var poll = Task.Delay(_launchAnswered && Settings is { } settings ? settings.PollInterval : Timeout.InfiniteTimeSpan, ProcessClock.Current, pollWait.Token);
                    first = await Task.WhenAny(waiting, poll).ConfigureAwait(false);
                    pollWait.Cancel();
                }

                token.ThrowIfCancellationRequested();
                if (first == waiting)
                {
                    if (!await waiting.ConfigureAwait(false))
                    {
                        return;
                    }

                    waiting = null;
                    while (reader.TryRead(out var job))
                    {
                        await job(token).ConfigureAwait(false);
                    }
                }
                else
                {
                    await PollAppOpensAsync(token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e, "attribution SDK worker");
        }
    }
}
