/*
 * Starts the compliance regimes and works out when the framework start may go on. Initialize
 * checks the provider, builds the shared parts, registers the adapters and starts each enabled
 * one; the interactive ones go into a queue and get an entry in the resolving map. Run works
 * through that queue, pauses in WaitForStart for an adapter that is still starting, and is called
 * again by its callback or by the time-out. Each resolution ends in MarkResolved, which re-checks
 * the map, and AllResolve follows once no entry is false. SetServiceProvider must come before
 * Initialize.
 */
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Rest;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tarnwell.Framework.Services.Compliance.Utils;

namespace Tarnwell.Framework.Services.Compliance.Internal;

/// <summary>
/// The logic behind the compliance facade. It builds the parts every regime shares, registers the regimes in their
/// fixed order, initialises them, runs the interactive ones one after another (each may queue its dialog) and raises
/// all-resolved once every enabled interactive regime has resolved; then it synchronises their stored choices with the
/// consent backend in order. A regime that throws while it starts, or does not finish starting within the time-out,
/// is skipped as resolved so the framework start never stops here. Main thread only.
/// </summary>
public partial class ComplianceServiceInternal : IComplianceServiceInternal
{
    /// <summary>Seconds an interactive regime may take to start before it is skipped; a setting of section "ComplianceService".</summary>
    public const string KeyAdapterInitializationTimeout = "AdapterInitializationTimeout";

    /// <summary>
    /// Stays in force when the setting is absent or unusable; ReadInitializationTimeout replaces it
    /// only with a finite number above zero.
    /// </summary>
    public const float DefaultAdapterInitializationTimeout = 20f;

    private readonly Logger _logger = Logger.Factory.Create<ComplianceServiceInternal>();
    private readonly ComplianceServiceConsts.DeleteDataFromDevice? _deleteDataCallback;
    private readonly Action<Action, float> _delay;
    /// <summary>
    /// Filled by InitializeAdapters and drained by Run. The head stays in place while it is being
    /// waited for, so the Run that follows the wait meets the same adapter again.
    /// </summary>
    private readonly Queue<IInteractiveComplianceAdapter> _interactiveQueue = new();
    /// <summary>
    /// Adapters that RunAdapter has taken on and that have not resolved yet; one whose run threw
    /// stays here until it resolves.
    /// </summary>
    private readonly List<IInteractiveComplianceAdapter> _inProgressAdapterList = [];
    /// <summary>
    /// Resolved or not, by the name of the adapter's concrete type, which is also the name Run
    /// hands to MarkResolved. A disabled adapter gets no entry and so holds nothing up.
    /// </summary>
    private readonly Dictionary<string, bool> _adapterResolvingMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Adapters whose start has reported its end, with or without success. HasStarted reads it, so
    /// a start that failed quietly is not waited for.
    /// </summary>
    private readonly HashSet<IComplianceAdapter> _startEnded = [];
    /// <summary>
    /// Adapters that threw while starting or ran out of time. Run marks them resolved without
    /// passing them to RunAdapter.
    /// </summary>
    private readonly HashSet<IComplianceAdapter> _skipped = [];
    /// <summary>
    /// Begins as an empty map, so a lookup before Initialize finds no adapter instead of failing on
    /// null.
    /// </summary>
    private ComplianceAdapterMap _adapters = new();
    private ComplianceServiceInternalProvider? _serviceProvider;
    private IComplianceRestInternal? _rest;
    private IPlatformLayer? _platformLayer;
    private ILocalization? _localization;
    private IDialogManager? _dialogManager;
    private IAnalyticsBinding? _analyticsBinding;
    private float _initializationTimeout = DefaultAdapterInitializationTimeout;
    /// <summary>
    /// Number of the current wait. Opening a wait raises it and so does ending one, which makes the
    /// callback that comes second see a stale number and do nothing.
    /// </summary>
    private int _waitToken;
    /// <summary>
    /// Set at the start of AllResolve, earlier than IsAllResolved, so a check that arrives during
    /// the synchronisation cannot enter it a second time.
    /// </summary>
    private bool _allResolveStarted;

    public ComplianceServiceInternal(ComplianceServiceConsts.DeleteDataFromDevice? onDeleteDataFromDevice)
        : this(onDeleteDataFromDevice, null)
    {
    }

    /// <param name="delay">Runs an action once after some seconds; the frame loop's game-time timer when none is given.</param>
    internal ComplianceServiceInternal(ComplianceServiceConsts.DeleteDataFromDevice? onDeleteDataFromDevice, Action<Action, float>? delay)
    {
        _deleteDataCallback = onDeleteDataFromDevice;
        _delay = delay ?? ComplianceInvokingUtils.InvokeAfterSomeTime;
        _syncFromStart = () => SynchronizeFrom(0);
        _fetchCid = FetchCidFromService;
    }

    public event EventHandler? OnAllResolved;

    public event EventHandler? OnAgeGateVerified;

    public bool IsAgeGateVerified { get; private set; }

    public bool IsAllResolved { get; private set; }

    /// <summary>The dialog queue while one exists: from the start until all-resolved, and again once something asks for a dialog.</summary>
    internal IDialogManager? DialogManager => _dialogManager;

    internal IComplianceRestInternal? Rest => _rest;

    internal ComplianceAdapterMap Adapters => _adapters;

    public void SetServiceProvider(ComplianceServiceInternalProvider serviceProvider) => _serviceProvider = serviceProvider;

    /// <exception cref="TWException">
    /// 60400007 without a provider or context store; 60400004 for a missing service; 60400002 without "HashSecretCode".
    /// </exception>
    /// <exception cref="InvalidOperationException">Not even the English texts could be made.</exception>
    public void Initialize()
    {
        // Validate has to pass before the parts below are built: it proves that the services are
        // present, which the null-forgiving operators further down rely on.
        var provider = _serviceProvider
            ?? throw TWExceptionHelper.CreateException(TWCoreErrors.ParametersNullOrCannotBeValidated, GetType(), nameof(ComplianceServiceInternalProvider));
        provider.Validate();

        _analyticsBinding = ComplianceFactory.CreateAnalyticsBinding(provider.AnalyticsService!);
        _platformLayer = ComplianceFactory.CreatePlatformLayer();
        _platformLayer.Initialize(provider.Context);
        // The texts need the initialised platform layer, and RegisterAdapters later needs the
        // texts, so this order has to hold.
        _localization = ComplianceFactory.CreateLocalization(provider, _platformLayer);
        _localization.Initialize();
        CreateDialogManager();

        // A secret that is stored but empty is treated like a missing one; the fallback message
        // covers the case where the lookup gave no reason. No adapter has been registered or
        // started when this throws.
        if (!provider.Context.TryGet<string>(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyHashSecretCode, out var secret, out var why)
            || string.IsNullOrEmpty(secret))
        {
            _logger.Error(why ?? "The consent backend's secret \"" + ComplianceServiceConsts.KeyHashSecretCode + "\" is empty.");
            throw TWExceptionHelper.CreateException(TWCoreErrors.ServiceParametersAreNotSetInContext, GetType(), ComplianceServiceConsts.KeyHashSecretCode);
        }

        _rest = ComplianceFactory.CreateRestInternal(secret, _platformLayer);
        // The client gets its default user id and CID before InitializeAdapters hands it to the
        // adapters, since some may synchronise while they are being started. OnAdapterResolved
        // asks for the CID again once the terms are resolved.
        _rest.SetDefaultUserId(provider.UserService!.GetUserId());
        _rest.SetDefaultCid(CachedCid());

        // Must precede InitializeAdapters, which ends in Run and may already open a wait with this
        // time-out.
        ReadInitializationTimeout(provider);
        RegisterAdapters(provider.Options);
        InitializeAdapters(Run);
    }

    public object? GetLocalization() => _localization;

    /// <summary>Takes the queued interactive regimes in order, each once it has started; never waits for one to resolve.</summary>
    public void Run()
    {
        // Calling Run during a wait is possible: it peeks the same adapter, opens a new wait and
        // thereby voids the callbacks of the earlier one.
        while (_interactiveQueue.Count > 0)
        {
            var adapter = _interactiveQueue.Peek();
            var name = adapter.GetType().Name;
            if (_skipped.Contains(adapter))
            {
                _interactiveQueue.Dequeue();
                MarkResolved(adapter, name);
                continue;
            }

            if (!HasStarted(adapter))
            {
                // Leaves the loop with the adapter still at the head; the wait's callback or its
                // time-out calls Run again, so later adapters keep their turn.
                WaitForStart(adapter, name);
                return;
            }

            _interactiveQueue.Dequeue();
            RunAdapter(adapter, name);
        }

        _logger.Debug("All Adapters initialized.");
        // Needed when no interactive adapter is enabled, as no MarkResolved call would then check.
        // If the last adapter resolved inside the loop, AllResolve has already run and this call
        // ends in its warning.
        CheckAllResolved();
    }

    public bool TryGetAdapter(Type adapterType, out object? adapter)
    {
        adapter = _adapters.GetAdapter(adapterType);
        return adapter is not null;
    }

    public object? GetAdapter(Type adapterType) => _adapters.GetAdapter(adapterType);

    public bool HasAdapter(Type adapterType) => _adapters.GetAdapter(adapterType) is not null;

    public bool TryGetAdapter<T>(out T? adapter)
        where T : class
    {
        if (_adapters.GetAdapter(typeof(T)) is not { } found)
        {
            adapter = null;
            return false;
        }

        // Relies on the map holding an object that implements T under typeof(T); anything else
        // would throw an InvalidCastException here.
        adapter = (T)found;
        return true;
    }

    public T? GetAdapter<T>()
        where T : class => TryGetAdapter<T>(out var adapter) ? adapter : null;

    public bool HasAdapter<T>()
        where T : class => _adapters.HasAdapter<T>();

    public bool IsAdapterDisabled<T>()
        where T : class => _adapters.IsAdapterDisabled<T>();

    /// <summary>
    /// True when the action ran at once, false when it was kept for the event. The add and remove
    /// lambdas are there because an event cannot be passed as an argument.
    /// </summary>
    public bool WhenAllResolved(Action onComplete) => When(IsAllResolved, onComplete, h => OnAllResolved += h, h => OnAllResolved -= h);

    public bool WhenAgeGateVerified(Action onComplete) => When(IsAgeGateVerified, onComplete, h => OnAgeGateVerified += h, h => OnAgeGateVerified -= h);

    public void ShowPrivacySettingsDialog(Action? onDismiss = null)
    {
        _logger.Debug("Showing Privacy Settings Dialog");
        if (GetAdapter<IPrivacySettingsAdapter>() is not { } privacy)
        {
            _logger.Error("There is no privacy settings adapter to show the privacy settings.");
            // Without an adapter the callback still runs, so a caller that waits for the dismissal
            // is not left hanging.
            onDismiss?.Invoke();
            return;
        }

        // AllResolve destroys the dialog queue, so a later request has to go through
        // EnsureDialogManager and not read the field.
        privacy.EnqueueDialog(EnsureDialogManager(), onDismiss);
    }

    public bool CanShowNoticePopup(INoticeViewController viewController) => GetAdapter<INoticeAdapter>()?.CanShowDialog(viewController) ?? false;

    public void ShowPolicyChangeNoticePopup(IPolicyChangeNoticeViewController viewController)
    {
        _logger.Debug("Showing Policy Change Notice Dialog");
        if (GetAdapter<INoticeAdapter>() is not { } notice)
        {
            _logger.Error("There is no notice adapter to show the policy change notice.");
            return;
        }

        notice.EnqueuePolicyChangeNoticeDialog(EnsureDialogManager(), viewController);
    }

    private static bool When(bool already, Action onComplete, Action<EventHandler> add, Action<EventHandler> remove)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (already)
        {
            onComplete();
            return true;
        }

        void Once(object? sender, EventArgs e)
        {
            // Unsubscribes before calling, so the action runs once even if it throws or causes the
            // event to be raised again.
            remove(Once);
            onComplete();
        }

        add(Once);
        return false;
    }

    private void ReadInitializationTimeout(ComplianceServiceInternalProvider provider)
    {
        var context = provider.Context;
        if (!context.ContainsData(ComplianceServiceConsts.ContextName, KeyAdapterInitializationTimeout))
        {
            return;
        }

        var value = context.GetData(ComplianceServiceConsts.ContextName, KeyAdapterInitializationTimeout);
        // The store may hold the number in several types. Text is read with the invariant culture,
        // so "12.5" gives 12.5 on a device that writes decimals with a comma; an unlisted type or
        // unreadable text gives null.
        float? seconds = value switch
        {
            float f => f,
            double d => (float)d,
            int i => i,
            string text when float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => null,
        };
        // Null, zero, negative numbers and NaN fail this test, and so does a double such as 1e40,
        // which becomes infinity when cast to float. The default then stays.
        if (seconds is > 0f and < float.PositiveInfinity)
        {
            _initializationTimeout = seconds.Value;
            return;
        }

        _logger.Error("The setting '" + KeyAdapterInitializationTimeout + "' is no positive number of seconds: " + value + ". Using "
            + DefaultAdapterInitializationTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
    }

    private void RegisterAdapters(ComplianceServiceOptions options)
    {
        _adapters = new ComplianceAdapterMap();
        _adapters.Add(ComplianceFactory.CreateVantisAdapter());
        _adapters.Add(ComplianceFactory.CreateTOSAdapter());
        _adapters.Add(ComplianceFactory.CreateUKAADCAdapter());
        _adapters.Add(ComplianceFactory.CreateGDPRAdapter());
        _adapters.Add(ComplianceFactory.CreateCCPAAdapter());
        _adapters.Add(ComplianceFactory.CreatePrivacySettingsAdapter(_deleteDataCallback));
        // Takes the texts, so Initialize must have created them by now.
        _adapters.Add(ComplianceFactory.CreatePolicyChangeAdapter(_localization!));

        // The flags act on adapters that are already in the map and must be set before
        // InitializeAdapters reads IsDisabled.
        _adapters.DisableAdapterIf<IUKAADCAdapter>(options.UKAADCDisabled);
        _adapters.DisableAdapterIf<IGDPRAdapter>(options.GDPRDisabled);
        _adapters.DisableAdapterIf<ICCPAAdapter>(options.CCPADisabled);
    }

    private void InitializeAdapters(Action onComplete)
    {
        GetAdapter<IVantisAdapter>()?.SetForceInvokeWhenCallsAfterQueryMade(true);
        // Subscribed before the loops, so an age gate that resolves while the adapters are being
        // started is reported too.
        GetAdapter<IUKAADCAdapter>()?.WhenResolved(InvokeAgeGateVerified);

        // A pass of its own: each adapter has its services before the next loop starts the first
        // one, because adapters can reach one another through ResolveInternalDependencies.
        foreach (var (_, adapter) in _adapters.Adapters)
        {
            adapter.SetPlatformLayer(_platformLayer!);
            adapter.SetServiceProvider(_serviceProvider!);
            adapter.SetRestInternal(_rest!);
            adapter.SetAnalyticsBinding(_analyticsBinding);
        }

        foreach (var (key, adapter) in _adapters.Adapters)
        {
            var name = key.Name;
            adapter.ResolveInternalDependencies(_adapters.GetAdapter);
            // A disabled adapter is reported as initialised and resolved so that others depending
            // on it can go on, and it is left out of the queue and the map.
            if (adapter.IsDisabled)
            {
                if (adapter is ComplianceAdapterAbstract disabled)
                {
                    _logger.Debug("Adapter '" + name + "' is disabled. Forcing to fake initialize.");
                    disabled.ForceInitialized();
                }

                if (adapter is InteractiveComplianceAdapterAbstract interactiveDisabled)
                {
                    _logger.Debug("Adapter '" + name + "' is disabled. Forcing to fake resolve.");
                    interactiveDisabled.ForceResolved();
                }

                continue;
            }

            _logger.Debug("Initializing Compliance Adapter '" + name + "'");
            // StartAdapter has to stay the left operand; behind the type test it would not be
            // called for adapters that are not interactive. Those are not skipped when they throw.
            if (!StartAdapter(adapter, name) && adapter is IInteractiveComplianceAdapter)
            {
                Skip(adapter, name, "its initialization has thrown");
            }

            if (adapter is IInteractiveComplianceAdapter interactive)
            {
                _interactiveQueue.Enqueue(interactive);
                // Entered as false even for a skipped adapter; Run sets it to true when its turn
                // comes.
                _adapterResolvingMap[interactive.GetType().Name] = false;
            }
            else if (adapter.ShouldSynchronize())
            {
                adapter.Synchronize(null);
            }
        }

        // Called after the loop, when the map is complete. An earlier Run could find the few
        // entries so far resolved and raise all-resolved too soon.
        onComplete();
    }

    /// <summary>False when the adapter's initialisation threw (logged).</summary>
    private bool StartAdapter(IComplianceAdapter adapter, string name)
    {
        void OnStarted(bool success)
        {
            // Records the end of the start whatever its result, but does not call Run; an open
            // wait is ended by WhenInitialized or the timer.
            _startEnded.Add(adapter);
            _logger.Debug("Initialization of Compliance Adapter '{0}' result is success?: {1}", name, success);
        }

        if (adapter is ComplianceAdapterAbstract guarded)
        {
            return guarded.InitializeGuarded(name, OnStarted);
        }

        try
        {
            adapter.Initialize(OnStarted);
            return true;
        }
        // A regime of another make: whatever its start throws, the framework start goes on without it.
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            _logger.Error("Initialization of Compliance Adapter '" + name + "' has thrown an exception: " + e.Message, e);
            return false;
        }
    }

    /// <summary>Initialised, or its start ended without success: either way nothing more is to be waited for.</summary>
    private bool HasStarted(IComplianceAdapter adapter) => adapter.IsInitialized || _startEnded.Contains(adapter);

    private void WaitForStart(IInteractiveComplianceAdapter adapter, string name)
    {
        _logger.Debug("'" + name + "' is not initialized yet. Waiting for the initialization...");
        // Example: this wait takes token 1. If the start completes first, the token becomes 2, and
        // the timer, still holding 1, returns without skipping. The next wait then takes 3.
        var token = ++_waitToken;
        adapter.WhenInitialized(() =>
        {
            if (token != _waitToken)
            {
                return;
            }

            // Closes this wait before Run, which may open the next one at once.
            _waitToken++;
            // Makes HasStarted true for this adapter, so Run moves on to it and does not wait
            // again.
            _startEnded.Add(adapter);
            _logger.Debug("'" + name + "' initialization has completed.");
            Run();
        });
        _delay(
            () =>
            {
                if (token != _waitToken)
                {
                    return;
                }

                _waitToken++;
                // Only records the skip; the adapter is still at the head of the queue, and the
                // Run below removes it and marks it resolved.
                Skip(adapter, name, "it has not initialized within " + _initializationTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds");
                Run();
            },
            _initializationTimeout);
    }

    /// <summary>Counts a regime that could not start as resolved without asking or synchronising it.</summary>
    private void Skip(IComplianceAdapter adapter, string name, string reason)
    {
        _logger.Error("Compliance Adapter '" + name + "' is skipped because " + reason + ": it counts as resolved and the start goes on without it.");
        _skipped.Add(adapter);
        if (adapter is InteractiveComplianceAdapterAbstract resolvable)
        {
            // Regimes that wait for this one (the age gate waits for the terms) go on too.
            resolvable.DoResolve();
        }
    }

    private void RunAdapter(IInteractiveComplianceAdapter adapter, string name)
    {
        _inProgressAdapterList.Add(adapter);
        try
        {
            // Subscribed before any dialog is queued, so an answer cannot come ahead of the
            // handler. The adapter's map entry stays false until this callback runs.
            adapter.WhenResolved(() => OnAdapterResolved(adapter, name));
            if (adapter.ShouldInteractOnBoot())
            {
                _logger.Debug("Enqueuing Compliance Adapter '" + name + "' Dialog");
                adapter.EnqueueDialog(EnsureDialogManager(), null);
            }
        }
        // The regime's own failure: it stays unresolved unless it resolves later, and the next regime runs.
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            _logger.Error("An exception occurred while running Compliance Adapter '" + name + "', Message=" + e.Message, e);
        }
    }

    private void OnAdapterResolved(IInteractiveComplianceAdapter adapter, string name)
    {
        _logger.Debug("Resolved Compliance Adapter '" + name + "'");
        if (adapter is ITOSAdapter)
        {
            // Asked for before the terms are synchronised below.
            TryGetCid();
        }

        if (adapter.ShouldSynchronize())
        {
            adapter.Synchronize(null);
        }

        MarkResolved(adapter, name);
    }

    private void MarkResolved(IInteractiveComplianceAdapter adapter, string name)
    {
        // Does nothing for a skipped adapter, which was never added to this list.
        _inProgressAdapterList.Remove(adapter);
        _adapterResolvingMap[name] = true;
        CheckAllResolved();
    }

    private void CheckAllResolved()
    {
        // True for an empty map as well, so a run without interactive adapters resolves straight
        // away.
        if (_adapterResolvingMap.Values.All(resolved => resolved))
        {
            AllResolve();
        }
    }

    private void AllResolve()
    {
        if (_allResolveStarted)
        {
            _logger.Warn("All already resolved. Cannot invoke OnAllResolved event twice.");
            return;
        }

        _allResolveStarted = true;
        SynchronizeAdapters();
        DestroyDialogManager();
        // Set before the event, so a handler that calls WhenAllResolved gets its action run
        // immediately and does not subscribe to an event that is not raised again.
        IsAllResolved = true;
        _logger.Info("All Compliance Adapters are resolved and ready to continue on App execution.");
        OnAllResolved?.Invoke(this, EventArgs.Empty);
    }

    private void InvokeAgeGateVerified()
    {
        if (IsAgeGateVerified)
        {
            return;
        }

        _logger.Debug("AgeGate verified now.");
        // The flag goes first for the same reason as in AllResolve: a handler that asks during the
        // event already sees the age gate as verified.
        IsAgeGateVerified = true;
        OnAgeGateVerified?.Invoke(this, EventArgs.Empty);
    }
}
