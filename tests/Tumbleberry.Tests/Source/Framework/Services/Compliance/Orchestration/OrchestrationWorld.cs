using Corvane.Services.CId;
using Game.Installers;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.CdkImpl;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Internal;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tumbleberry.Tests.Framework.Core.App;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts;

namespace Tumbleberry.Tests.Compliance.Orchestration;

/// <summary>How a scripted regime starts.</summary>
public enum Start
{
    /// <summary>Completes its initialisation inside <c>Initialize</c>.</summary>
    AtOnce,

    /// <summary>Completes when the test says so.</summary>
    Later,

    Throws,

    /// <summary>Never completes.</summary>
    Never,
}

/// <summary>What a scripted regime does once started: resolve at once, or queue a dialog the test answers.</summary>
/// <param name="PostsTerms">Synchronising sends the terms' acceptance through the orchestrator's consent-backend client.</param>
internal sealed record Script(Start Start = Start.AtOnce, bool Asks = false, bool Syncs = false, bool Disabled = false, bool PostsTerms = false)
{
    /// <summary>Synchronisation answers in turn; true once they run out.</summary>
    public Queue<bool> SyncAnswers { get; } = new();
}

/// <summary>
/// A headless framework start whose compliance facade runs the real orchestrator over the test's own regimes: a
/// scripted adapter per interactive slot, the real remote-configuration adapter, a platform layer the test drives and
/// no dialog root (none is registered headless). The initialisation time-out fires when the test says so.
/// </summary>
internal sealed class OrchestrationWorld : IDisposable
{
    public const string Secret = "0123456789abcdefghijklmnopqrstuv";

    private readonly IComplianceFactoryProvider _factoryBefore = ComplianceFactory.Provider;
    private readonly List<Action> _timeouts = [];

    /// <param name="scripts">The scripted regimes; with none at all, the game's own parts (its inert regimes) over the engine.</param>
    public OrchestrationWorld(IReadOnlyDictionary<Type, Script>? scripts = null, bool flagsSet = false)
    {
        StartWorld? start = null;
        Orchestrator = new ComplianceServiceInternal(null, (action, _) => _timeouts.Add(action));
        start = new StartWorld(table: t => t with
        {
            CreateSuiteServices = () =>
            [
                new(typeof(ICApiService), new UnaskedCApiService()),
                new(typeof(ICidService), Cids),
                new(typeof(ICdkService), new LoggedOutCdkService()),
            ],
            CreateVantisPrefetch = () => new EmptyPrefetchService(),
            CreateCompliance = _ => new ComplianceService(Orchestrator, start!.Locator),
        });
        Start = start;
        var context = Context.GetInstance();
        context.CreateContext(Keys.ContextName, false);
        context.PutData(Keys.ContextName, Keys.KeyHashSecretCode, Secret, true);
        context.PutData(Keys.ContextName, Keys.KeyGDPRDisabled, flagsSet, true);
        context.PutData(Keys.ContextName, Keys.KeyCCPADisabled, flagsSet, true);
        context.PutData(Keys.ContextName, Keys.KeyUKAADCDisabled, flagsSet, true);
        Factory = new ScriptedFactory(this, scripts ?? new Dictionary<Type, Script>());
        ComplianceFactory.Provider = scripts is null ? new ComplianceFactoryProvider() : Factory;
    }

    public StartWorld Start { get; }

    public AnsweringCidService Cids { get; } = new();

    public ComplianceServiceInternal Orchestrator { get; }

    public ScriptedFactory Factory { get; }

    public DrivenPlatformLayer Platform { get; } = new();

    /// <summary>What the regimes did, in order: "init ITOSAdapter", "dialog ITOSAdapter", "sync ITOSAdapter"…</summary>
    public List<string> Journal { get; } = [];

    public List<string> Events { get; } = [];

    public int PendingTimeouts => _timeouts.Count;

    public T Adapter<T>()
        where T : class => Factory.Made.Values.OfType<T>().Single();

    /// <summary>Runs the framework start up to the end of tier 3's load, with the facade's events recorded.</summary>
    public void Boot()
    {
        Orchestrator.OnAgeGateVerified += (_, _) => Events.Add("age gate");
        Orchestrator.OnAllResolved += (_, _) => Events.Add("all resolved");
        Start.Start.Init(Start.Config());
        Start.Frames(1);
    }

    public void FireTimeouts()
    {
        var due = _timeouts.ToArray();
        _timeouts.Clear();
        foreach (var timeout in due)
        {
            timeout();
        }
    }

    /// <summary>The device loses and regains its connection, and the framework's next checks notice both.</summary>
    public void Reconnect()
    {
        Offline();
        Online();
    }

    public void Offline()
    {
        Platform.Online = false;
        Start.Compliance.Framework.Online = false;
        Start.Frames(61);
    }

    public void Online()
    {
        Platform.Online = true;
        Start.Compliance.Framework.Online = true;
        Start.Frames(61);
    }

    public void Dispose()
    {
        ComplianceFactory.Provider = _factoryBefore;
        Start.Dispose();
    }
}

/// <summary>The game's parts, but the test's regimes and platform layer.</summary>
internal sealed class ScriptedFactory(OrchestrationWorld world, IReadOnlyDictionary<Type, Script> scripts) : ComplianceFactoryProvider
{
    public Dictionary<Type, IComplianceAdapter> Made { get; } = [];

    public List<IDialogManager> DialogManagers { get; } = [];

    public override IPlatformLayer CreatePlatformLayer() => world.Platform;

    public override IDialogManager CreateDialogManager(ILocalization localization, IPlatformLayer platformLayer, Tarnwell.Framework.Services.Compliance.Analytics.IAnalyticsBinding analyticsBinding)
    {
        var manager = base.CreateDialogManager(localization, platformLayer, analyticsBinding);
        DialogManagers.Add(manager);
        return manager;
    }

    public override ITOSAdapter CreateTOSAdapter() => Make<ITOSAdapter>(new ScriptedTOSAdapter());

    public override IUKAADCAdapter CreateUKAADCAdapter() => Make<IUKAADCAdapter>(new ScriptedUKAADCAdapter());

    public override IGDPRAdapter CreateGDPRAdapter() => Make<IGDPRAdapter>(new ScriptedGDPRAdapter());

    public override ICCPAAdapter CreateCCPAAdapter() => Make<ICCPAAdapter>(new ScriptedCCPAAdapter());

    public override IPrivacySettingsAdapter CreatePrivacySettingsAdapter(Keys.DeleteDataFromDevice? onDeleteDataFromDevice) =>
        Make<IPrivacySettingsAdapter>(new ScriptedPrivacySettingsAdapter());

    public override INoticeAdapter CreatePolicyChangeAdapter(ILocalization localization) => Make<INoticeAdapter>(new ScriptedNoticeAdapter());

    private T Make<T>(ScriptedAdapter adapter)
        where T : class
    {
        adapter.Setup(typeof(T).Name, scripts.GetValueOrDefault(typeof(T)) ?? new Script(), world.Journal);
        Made[typeof(T)] = adapter;
        return (T)(object)adapter;
    }
}
