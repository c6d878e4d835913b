using Tarnwell.Framework.Logging;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Analytics;

/// <summary>Base of every analytics adapter, with the readers of its settings in the "AnalyticsService" section.</summary>
public abstract class AbstractAnalyticsAdapter : IAnalyticsAdapter
{
    internal const string MissingPropertyText = "The context does not contain mandatory property '{0}'. Analytics Service will not be initialized.";
    internal const string WrongTypeText = "The context does not contain a valid {0}. It should be type of {1}.";

    protected IAnalyticsService? _service;
    protected bool _isReady;
    protected readonly Logger _logger;

    protected AbstractAnalyticsAdapter() => _logger = Logger.Factory.Create(GetType());

    public abstract event Action? OnSessionEnding;

    public abstract event Action? OnSessionEnded;

    public abstract event Action? OnSessionCreated;

    public virtual void SetService(IAnalyticsService newService) => _service = newService;

    public virtual IAnalyticsService? GetService() => _service;

    public abstract object? CreateServerRevenueEvent(int amount, IDictionary<string, string?>? parameters);

    public abstract void TrackRevenue(int amount, IDictionary<string, string?>? parameters);

    public abstract void TrackEvent(string eventName, IDictionary<string, string?>? eventData);

    /// <summary>An adapter that keeps nothing once sends it as any other event.</summary>
    public virtual void TrackEventOnce(string eventName, IDictionary<string, string?>? eventData, string onceKey) => TrackEvent(eventName, eventData);

    public virtual void TrackRevenueOnce(int amount, IDictionary<string, string?>? parameters, string onceKey) => TrackRevenue(amount, parameters);

    public abstract void AddConfigFromContext(string key, Func<string?> data);

    public abstract void RemoveConfigFromContext(string key);

    public virtual void Start()
    {
    }

    public virtual void Awake()
    {
    }

    public virtual void Destroy()
    {
    }

    public virtual bool IsReady() => _isReady;

    public abstract string GetImplementationId();

    public abstract void DestroyAnalyticsData();

    public abstract void Enable(bool isEnabled);

    public virtual bool IsFullyiOS14Compliant() => false;

    public virtual void OnServiceReady()
    {
    }

    public static bool IsOptionEnabled(ConfigOptions options, ConfigOptions optionToCheck) => (options & optionToCheck) == optionToCheck;

    /// <summary>The purchase's currency, "USD" when the parameters do not name one.</summary>
    public static string GetIsoCurrencyCode(IDictionary<string, string?>? parameters) =>
        parameters is not null && parameters.TryGetValue("isoCurrencyCode", out var code) ? code ?? "USD" : "USD";

    /// <summary>Reads a reference-typed setting; false when the adapter must not go on.</summary>
    protected bool SetConfigFromContext<T>(ref T? config, string contextKey, ConfigOptions options)
        where T : class
    {
        var goesOn = ReadTyped<T>(contextKey, options, out var value, out var found);
        if (found)
        {
            config = value as T;
        }

        return goesOn;
    }

    /// <summary>Reads an enumeration setting by the same rules.</summary>
    protected bool SetConfigEnumFromContext<T>(ref T? config, string contextKey, ConfigOptions options)
        where T : struct, Enum
    {
        var goesOn = ReadTyped<T>(contextKey, options, out var value, out var found);
        if (found)
        {
            config = value is T typed ? typed : null;
        }

        return goesOn;
    }

    /// <summary>Reads an optional flag; a value of another type counts as no value.</summary>
    protected bool SetConfigBoolFromContext(ref bool? config, string contextKey, ConfigOptions options)
    {
        if (!TryRead(contextKey, options, out var value))
        {
            return !IsOptionEnabled(options, ConfigOptions.Required);
        }

        var flag = value as bool?;
        if (IsOptionEnabled(options, ConfigOptions.Nullable) || flag.HasValue)
        {
            config = flag;
            return true;
        }

        _logger.Error(WrongTypeText, contextKey, typeof(bool?).Name);
        return false;
    }

    // Found is whether the field takes what was read (a value of the type, or "no value" where that is allowed).
    private bool ReadTyped<T>(string contextKey, ConfigOptions options, out object? value, out bool found)
    {
        found = false;
        if (!TryRead(contextKey, options, out value))
        {
            return !IsOptionEnabled(options, ConfigOptions.Required);
        }

        if (value is T)
        {
            found = true;
            return true;
        }

        if (IsOptionEnabled(options, ConfigOptions.Nullable))
        {
            value = null;
            found = true;
            return true;
        }

        _logger.Error(WrongTypeText, contextKey, typeof(T).Name);
        return false;
    }

    // False when the section lacks the key; the missing-property line is written for a required one.
    private bool TryRead(string contextKey, ConfigOptions options, out object? value)
    {
        var context = FrameworkContext.GetInstance();
        if (context.ContainsData(AnalyticsServiceConsts.ContextName, contextKey))
        {
            value = context.GetData(AnalyticsServiceConsts.ContextName, contextKey);
            return true;
        }

        if (IsOptionEnabled(options, ConfigOptions.Required))
        {
            _logger.Error(MissingPropertyText, contextKey);
        }

        value = null;
        return false;
    }
}
