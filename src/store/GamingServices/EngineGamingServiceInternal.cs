/*
 * Brings up the engine's online services and tells callers how it went. Either Initialize first
 * copies the engine's state into State; when the engine is uninitialised, an environment name is
 * chosen and the asynchronous start begins, ending in Succeeded or Failed. Both refresh State and
 * raise their event, and the callback overload is built on those events, with one pair of handlers
 * per waiting caller. Failed may then schedule another Initialize, for which the task scheduler
 * has to be set beforehand. The environment and the retry setting are read from the start-up
 * context on first use and then kept.
 */
using Tarnwell.Framework.Core.Common;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Core.Services.Utils;
using Tarnwell.Framework.Core.Threading;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tumbleberry.Platform.OnlineServices;

namespace Tarnwell.Framework.Services.GamingServices;

public interface IEngineGamingServiceInternal
{
    event EventHandler? OnInitializationSuccess;

    /// <summary>
    /// Raised for each failed attempt, so with retry on a lasting subscriber can hear it several
    /// times before a success.
    /// </summary>
    event EventHandler? OnInitializationFailed;

    EngineGamingServiceState State { get; }

    /// <summary>
    /// Has to come before Validate, which throws when no scheduler was given.
    /// </summary>
    void SetTaskSchedulerService(ITaskSchedulerService taskSchedulerService);

    void Validate();

    void Initialize(Action<EngineGamingServiceState>? onComplete);

    void Initialize();
}

/// <summary>
/// Chooses the environment, starts the engine's online services and reports the outcome. A failed start is retried
/// with back-off (2 s, growing by half each time, at most 2 min) only when the start-up context asks for it.
/// </summary>
public class EngineGamingServiceInternal : IEngineGamingServiceInternal
{
    private readonly Logger _logger = Logger.Factory.Create<EngineGamingServiceInternal>();
    private readonly IOnlineServices _services;
    /// <summary>
    /// In milliseconds: 2000, 3000, 4500 and so on up to 120000. Nothing in this class resets it,
    /// so a later failure carries on from the last delay.
    /// </summary>
    private readonly ExponentialBackOff _backOff = new(2000, 120000, 1.5f);
    private EventHandler? _onSuccess;
    private EventHandler? _onFailed;
    private ITaskSchedulerService? _scheduler;
    /// <summary>
    /// Null until GetEnvironmentName first runs; the name chosen then holds for the life of the
    /// object.
    /// </summary>
    private string? _environment;
    /// <summary>
    /// Null means not read yet, which is different from a retry setting of false.
    /// </summary>
    private bool? _retry;

    public EngineGamingServiceInternal()
        : this(null)
    {
    }

    /// <param name="services">The engine's online services; the platform's when none is given.</param>
    public EngineGamingServiceInternal(IOnlineServices? services) => _services = services ?? OnlineServices.Default;

    public event EventHandler? OnInitializationSuccess
    {
        add => EventSwap.Add(ref _onSuccess, value);
        remove => EventSwap.Remove(ref _onSuccess, value);
    }

    public event EventHandler? OnInitializationFailed
    {
        add => EventSwap.Add(ref _onFailed, value);
        remove => EventSwap.Remove(ref _onFailed, value);
    }

    /// <summary>
    /// A snapshot refreshed by the Initialize calls and by each outcome, not a live view of the
    /// engine. It comes from the engine's own three states, so a failure is learnt from the
    /// callback or the event, not from here.
    /// </summary>
    public EngineGamingServiceState State { get; private set; }

    public void SetTaskSchedulerService(ITaskSchedulerService taskSchedulerService) => _scheduler = taskSchedulerService;

    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 without a task scheduler.</exception>
    public void Validate() => ServiceUtils.CheckPreloadedDependency(_scheduler);

    public void Initialize(Action<EngineGamingServiceState>? onComplete)
    {
        // Leaves before anything is subscribed or State is refreshed, so the callback is simply
        // dropped.
        if (SunsetActivation.IsPhase2)
        {
            return;
        }

        var engineState = _services.State;
        State = ToEngineGamingServiceState(engineState);
        if (engineState == ServicesInitializationState.Initialized)
        {
            _logger.Debug("EngineService is already initialized.");
            onComplete?.Invoke(EngineGamingServiceState.Initialized);
            return;
        }

        // Declared ahead of the lambdas because Detach has to name both handlers, while each
        // handler has to call Detach.
        EventHandler? succeeded = null;
        EventHandler? failed = null;
        void Detach()
        {
            OnInitializationSuccess -= succeeded;
            OnInitializationFailed -= failed;
        }

        // Whichever answer comes first removes both, so one start answers each caller once.
        succeeded = (_, _) =>
        {
            Detach();
            onComplete?.Invoke(EngineGamingServiceState.Initialized);
        };
        failed = (_, _) =>
        {
            Detach();
            onComplete?.Invoke(EngineGamingServiceState.InitializationFailed);
        };
        // Subscribed before the start, because Initialize can fail inside the call: if
        // InitializeAsync throws, Failed raises the event at once and onComplete has its answer
        // before this method returns.
        OnInitializationSuccess += succeeded;
        OnInitializationFailed += failed;
        // Only an uninitialised engine is started. For a start already under way the two handlers
        // just wait for the event that start will raise.
        if (engineState == ServicesInitializationState.Uninitialized)
        {
            Initialize();
        }
        else
        {
            _logger.Debug("EngineService initialization is already in progress: {0}", engineState);
        }
    }

    public void Initialize()
    {
        // Scheduled retries come through here too, so a retry that falls due in this phase ends
        // the chain.
        if (SunsetActivation.IsPhase2)
        {
            return;
        }

        var engineState = _services.State;
        State = ToEngineGamingServiceState(engineState);
        // Guards against a second start: two callers in quick succession lead to one
        // InitializeAsync, provided the engine already reports that it is initialising.
        if (engineState != ServicesInitializationState.Uninitialized)
        {
            _logger.Debug("EngineServices cannot be reinitialize. Current state: {0}", engineState);
            return;
        }

        var environment = GetEnvironmentName();
        _logger.Debug("Initializing the EngineServices with " + environment + " environment.");
        Task start;
        // Catches only what InitializeAsync throws directly; a failure of the returned task
        // arrives as ok being false in the continuation below. Both end in Failed.
        try
        {
            start = _services.InitializeAsync(new InitializationOptions().SetEnvironmentName(environment));
        }
        catch (Exception e)
        {
            _logger.Error("EngineService initialization result in exception: " + e.Message);
            Failed();
            return;
        }

        start.ContinueOnMainThread(_logger, ok =>
        {
            if (ok)
            {
                Succeeded();
            }
            else
            {
                Failed();
            }
        });
    }

    /// <summary>Engine states 0 to 2 keep their value; anything else is logged and read as uninitialised.</summary>
    public EngineGamingServiceState ToEngineGamingServiceState(ServicesInitializationState state)
    {
        // The cast is valid because these three members have the same numbers, 0 to 2, in both
        // enums. A state added to the engine's enum needs a member here before it may join this
        // test.
        if (state is ServicesInitializationState.Uninitialized or ServicesInitializationState.Initializing or ServicesInitializationState.Initialized)
        {
            return (EngineGamingServiceState)state;
        }

        _logger.Error("Unhandled engine services state " + (int)state + " for " + nameof(EngineGamingServiceState));
        return EngineGamingServiceState.Uninitialized;
    }

    /// <summary>
    /// Looks for an override once and caches the result, so a later change of the context has no
    /// effect. The comparison is case-sensitive: "dev" is taken, while "Dev" is logged as a warning
    /// and leaves "production".
    /// </summary>
    internal string GetEnvironmentName()
    {
        if (_environment is not null)
        {
            return _environment;
        }

        // Set before the lookup so that a missing or refused override falls back to it.
        _environment = EngineGamingServiceConsts.DefaultEnvironment;
        if (!TryRead(EngineGamingServiceConsts.KeyEnvironmentOverride, out var value))
        {
            _logger.Debug("EngineService environment name is the default: " + _environment);
        }
        else if (value is string name && EngineGamingServiceConsts.ValidEnvironmentNames.Contains(name, StringComparer.Ordinal))
        {
            _environment = name;
            _logger.Debug("EngineService environment name has overridden by the Context: " + name);
        }
        else
        {
            _logger.Warn("Getting EngineService environment overriden by Context has failed: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, "Intent: {0}, ", value)
                + "Valid Names: " + string.Join(", ", EngineGamingServiceConsts.ValidEnvironmentNames));
        }

        return _environment;
    }

    /// <summary>
    /// First asked after a failed start, then cached. Only a real bool counts: the string "true" is
    /// refused with a warning and reads as false.
    /// </summary>
    internal bool CanRetryUntilSuccess()
    {
        if (_retry is { } cached)
        {
            return cached;
        }

        _retry = false;
        if (!TryRead(EngineGamingServiceConsts.KeyRetryUntilSuccess, out var value))
        {
            _logger.Debug("EngineService Retry Until Success feature is the default: False");
        }
        else if (value is bool retry)
        {
            _retry = retry;
            _logger.Debug("EngineService Retry Until Success feature is set by the Context: " + retry);
        }
        else
        {
            _logger.Warn("Getting EngineService Retry Until Success feature by Context has failed: "
                + string.Format(System.Globalization.CultureInfo.InvariantCulture, "Intent: {0}, ", value) + "Should be boolean value.");
        }

        return _retry.Value;
    }

    /// <summary>
    /// True means the key is present, not that its value is usable. A stored null therefore reaches
    /// the callers' warning branch instead of their default branch.
    /// </summary>
    private static bool TryRead(string key, out object? value)
    {
        var context = Context.GetInstance();
        if (context.HasContext(EngineGamingServiceConsts.Name) && context.ContainsData(EngineGamingServiceConsts.Name, key))
        {
            value = context.GetData(EngineGamingServiceConsts.Name, key);
            return true;
        }

        value = null;
        return false;
    }

    private void Succeeded()
    {
        _logger.Debug("EngineService initialization is success: {0}", _services.State);
        // Refreshed before the event so that handlers reading State see the new value.
        State = ToEngineGamingServiceState(_services.State);
        Volatile.Read(ref _onSuccess)?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>
    /// Handlers are told before the retry is decided. A caller waiting through the callback
    /// overload has thus been answered with the failure and detached, and hears nothing of a retry
    /// that later succeeds.
    /// </summary>
    private void Failed()
    {
        _logger.Debug("EngineService initialization has failed: {0}", _services.State);
        State = ToEngineGamingServiceState(_services.State);
        Volatile.Read(ref _onFailed)?.Invoke(this, EventArgs.Empty);
        if (!CanRetryUntilSuccess())
        {
            _logger.Warn("Cannot retry the Engine Gaming Services initialization.");
            return;
        }

        var delay = _backOff.Next();
        _logger.Debug("Rescheduling the initialization of EngineService with exponential back off. Delay Time: {0}", delay);
        // Binds to the overload without a callback, so a retry adds no handlers. It passes the
        // same phase and state checks as a first start; without a scheduler no retry takes place.
        _scheduler?.ScheduleTaskRealtime(delay, Initialize);
    }
}
