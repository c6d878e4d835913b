/*
 * Drives one consent adapter, chosen at construction, and stores copies of its answers in
 * persistence. The context and persistence are set first, Validate checks them, and Initialize
 * starts the adapter while further callers join the attempt in progress. From then on a feature
 * update from the adapter is stored and triggers a new request for the consent string, which is
 * cached in turn. Feature consent is read live where the adapter has it and from the stored copy
 * otherwise.
 */
using System.Text.Json;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.FrameTasks;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CMP.Adapter;
using Tarnwell.Framework.Services.CMP.Task;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Persistence;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.CMP;

/// <summary>
/// The consent platform's logic: one initialisation at a time, the feature consents and the consent string with
/// their last values kept in persistence for a restart or an unreachable platform. Main thread only.
/// </summary>
public class CMPServiceInternal : ICMPServiceInternal
{
    private readonly Logger _logger = Logger.Factory.Create<CMPServiceInternal>();
    private readonly ICMPAdapter _adapter;
    private FrameworkContext? _context;
    private IPersistencyService? _persistencyService;
    /// <summary>
    /// Non-null only while an adapter initialisation is running; later callers of Initialize wait
    /// on its task instead of starting another.
    /// </summary>
    private TaskCompletionSource<bool>? _pending;

    /// <summary>The mock in end-of-service phase 2, which never answers; the platform's adapter otherwise.</summary>
    public CMPServiceInternal()
        : this(SunsetActivation.IsPhase2 ? new MockAdapter(MockOptions.None, null) : new UsercentricsAdapter())
    {
    }

    internal CMPServiceInternal(ICMPAdapter adapter) => _adapter = adapter ?? throw new ArgumentNullException(nameof(adapter));

    public event EventHandler<UpdateFeaturesEventArgs>? OnUpdateFeaturesAvailability
    {
        add => _adapter.OnUpdateFeaturesAvailability += value;
        remove => _adapter.OnUpdateFeaturesAvailability -= value;
    }

    public event EventHandler<TCStringEventArgs>? OnTCString
    {
        add => _adapter.OnTCString += value;
        remove => _adapter.OnTCString -= value;
    }

    public event EventHandler<bool>? OnInitialized
    {
        add => _adapter.OnInitialized += value;
        remove => _adapter.OnInitialized -= value;
    }

    public bool Supports => _adapter.Supports;

    public bool ShouldCollectConsent => _adapter.ShouldCollectConsent;

    /// <summary>
    /// Reads a stored flag that this class never writes; it is false until persistence has been
    /// set.
    /// </summary>
    public bool IsConsentCollected => _persistencyService?.GetBool(CMPServiceConsts.PersistencyConsentCollected, false) ?? false;

    public bool IsInitialized => _adapter.IsInitialized;

    internal ICMPAdapter Adapter => _adapter;

    public void SetContext(FrameworkContext? context) => _context = context;

    /// <summary>
    /// A null is kept here but not passed to the adapter, so Validate can report the missing
    /// service.
    /// </summary>
    public void SetPersistencyService(IPersistencyService? persistencyService)
    {
        _persistencyService = persistencyService;
        if (persistencyService is not null)
        {
            _adapter.SetPersistencyService(persistencyService);
        }
    }

    /// <exception cref="TWException">60400007 naming this class when the adapter's options do not validate, or naming the persistence service when it is missing.</exception>
    public void Validate()
    {
        // Options are checked before persistence, so when both are bad the exception names this
        // class and not the persistence service. Without a context set, the global instance is
        // used.
        if (!_adapter.TrySetOptions(_context ?? FrameworkContext.GetInstance(), out var errorMessage))
        {
            _logger.Error("Cannot validate CMP Adapter: " + errorMessage);
            throw TWExceptionHelper.CreateException(TWCoreErrors.ParametersNullOrCannotBeValidated, GetType(), nameof(CMPServiceInternal));
        }

        if (_persistencyService is null)
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.ParametersNullOrCannotBeValidated, GetType(), nameof(IPersistencyService));
        }
    }

    /// <summary>
    /// Calls the adapter at most once at a time. If A calls and then B calls before the answer, A
    /// starts the adapter and B only waits on A's task; once ready, a third call gets true
    /// immediately.
    /// </summary>
    public void Initialize(Action<bool>? onComplete)
    {
        if (_adapter.IsInitialized)
        {
            _logger.Debug("CMP Adapter is initialized already.");
            onComplete?.Invoke(true);
            return;
        }

        if (_pending is { } pending)
        {
            // Waiters are told the adapter's state when their continuation runs, not the result
            // stored in the task.
            pending.Task.ContinueOnMainThread(_logger, (_, _) => onComplete?.Invoke(_adapter.IsInitialized));
            return;
        }

        var completion = new TaskCompletionSource<bool>();
        // Set before the adapter is called: an adapter that answers synchronously clears the field
        // in its callback, and assigning it afterwards would leave a finished attempt pending.
        _pending = completion;

        // Taken off first: a retry after a failure would otherwise store each update twice.
        _adapter.OnUpdateFeaturesAvailability -= OnFeaturesUpdated;
        _adapter.OnUpdateFeaturesAvailability += OnFeaturesUpdated;
        _adapter.Initialize(success =>
        {
            // Cleared before the waiters hear, so a failure leaves nothing pending for the next attempt.
            _pending = null;
            completion.TrySetResult(success);
            onComplete?.Invoke(success);
        });
    }

    public void ShowConsentDialog(Action? onDismiss, Action? onFailToShow) => _adapter.ShowConsentDialog(onDismiss, onFailToShow);

    public void ShowSettingsDialog(Action? onDismiss, Action? onFailedToShow) => _adapter.ShowSettingsDialog(onDismiss, onFailedToShow);

    public void GetTCFString(Action<string?>? onReceived)
    {
        _adapter.GetTCFString(tcString =>
        {
            // A null or empty answer never overwrites the cached string, but the caller still
            // receives it unchanged.
            if (!string.IsNullOrEmpty(tcString))
            {
                _persistencyService?.SetString(CMPServiceConsts.PersistencyTCFStringCache, tcString, false);
                _persistencyService?.PersistData();
            }

            onReceived?.Invoke(tcString);
        });
    }

    public string? GetTCFStringCache() => _persistencyService?.GetString(CMPServiceConsts.PersistencyTCFStringCache, null);

    /// <summary>
    /// Answers from the cache if it can and asks the adapter only on a miss; a string fetched that
    /// way is cached by GetTCFString before the callback hears true.
    /// </summary>
    public void CheckTCFStringExists(Action<bool>? onComplete, bool allowRetryOnce)
    {
        if (!_adapter.Supports)
        {
            onComplete?.Invoke(false);
            return;
        }

        if (GetTCFStringCache() is not null)
        {
            onComplete?.Invoke(true);
            return;
        }

        GetTCFString(tcString =>
        {
            if (tcString is not null)
            {
                // The string encodes the player's choices: its length says it arrived without putting them in the log.
                _logger.Debug("TCF String received (length {0}).", tcString.Length);
                onComplete?.Invoke(true);
                return;
            }

            _logger.Error("Cannot get TCF String. AllowRetry={0}", allowRetryOnce);
            if (allowRetryOnce)
            {
                _logger.Debug("Retrying to get TCF string via late running task.");
                // The task takes over onComplete, so nothing is reported here. Despite the flag's
                // name, it is given a retry count of 5.
                FrameControlledTaskManager.GlobalInstance.Push(
                    new TCFStringRetryTask(this, onComplete, CMPServiceConsts.MaxTCFStringRetryCount), nameof(CheckTCFStringExists));
            }
            else
            {
                onComplete?.Invoke(false);
            }
        });
    }

    public void DeleteAll() => _adapter.DeleteAll();

    /// <summary>
    /// Tries the adapter first, then the stored copy, and returns null when neither yields data. In
    /// phase 2 it returns null before looking at either, even if a copy is stored.
    /// </summary>
    public FeatureAvailabilityData? GetFeatureAvailabilityData()
    {
        if (SunsetActivation.IsPhase2)
        {
            return null;
        }

        if (_adapter.TryGetConsent(out var data))
        {
            return data;
        }

        var cached = _persistencyService?.GetString(CMPServiceConsts.PersistencyFeaturesCache, null);
        if (string.IsNullOrEmpty(cached))
        {
            return null;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<FeatureAvailabilityData>(cached);
            // JSON can parse without carrying a Value; such a copy is treated as no data.
            if (stored.Value is not null)
            {
                _logger.Debug("FeatureAvailabilityData received from cache.");
                return stored;
            }
        }
        catch (JsonException e)
        {
            _logger.Error("Could not deserialize the Consent data from the cache. Exception Message: '" + e.Message + "', Value: '" + cached + "'", e);
        }

        return null;
    }

    /// <summary>
    /// The callback runs once: immediately with true if the adapter is ready, otherwise with the
    /// result of the next OnInitialized, which may be false.
    /// </summary>
    public bool WhenInitialized(Action<bool>? callback)
    {
        if (IsInitialized)
        {
            callback?.Invoke(true);
            return true;
        }

        void Once(object? sender, bool success)
        {
            // Unsubscribes before calling back, so a callback that triggers another initialisation
            // is not called a second time. A failed attempt also uses up the subscription.
            OnInitialized -= Once;
            callback?.Invoke(success);
        }

        OnInitialized += Once;
        return false;
    }

    private void OnFeaturesUpdated(object? sender, UpdateFeaturesEventArgs e)
    {
        string json;
        try
        {
            // If serialising fails, the previous stored copy stays and the consent string is not
            // refreshed.
            json = JsonSerializer.Serialize(e.Availability);
        }
        catch (Exception exception) when (exception is JsonException or NotSupportedException)
        {
            _logger.Error("Could not serialize the feature availability: " + exception.Message, exception);
            return;
        }

        _persistencyService?.SetString(CMPServiceConsts.PersistencyFeaturesCache, json, false);
        _persistencyService?.PersistData();

        // Each answer changes the consent string: the cached one is replaced now, or readers would keep the first answer's for good.
        GetTCFString(tcString => _logger.Debug("TCF String refreshed after a consent update (length {0}).", tcString?.Length ?? 0));
    }
}
