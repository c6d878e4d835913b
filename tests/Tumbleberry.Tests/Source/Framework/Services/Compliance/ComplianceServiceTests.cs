/*
 * Checks how the compliance facade starts, reaches its resolved state and passes services on. The
 * constructor starts the core service in a ComplianceWorld, then fills the context store and
 * locator that the facade depends on. The facade tests call Boot with an orchestrator, and _events
 * records the resolution events in the order they are raised. The orchestrator sets the course:
 * the interim one resolves during the start, HeldOrchestrator waits for Resolve, and
 * ProviderRecorder keeps the provider it receives.
 */
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Internal;
using Tarnwell.Framework.Services.Compliance.Mock;
using Tarnwell.Framework.Services.User;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.App;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tumbleberry.Tests.Compliance;

[Collection(FrameworkGlobals.Name)]
public sealed class ComplianceServiceTests : IDisposable
{
    private readonly LogWatch _log = new(typeof(ComplianceService), typeof(MockComplianceServiceInternal));
    private readonly ComplianceWorld _world = new();
    private readonly List<string> _events = [];

    /// <summary>
    /// The core service goes in first, with persistence, followed by the contexts and the user and
    /// analytics services. All of it must be in place before Boot loads the facade. Only the GDPR
    /// and CCPA switches are written here, which leaves the age gate switch unset for the test
    /// about its log line.
    /// </summary>
    public ComplianceServiceTests()
    {
        _world.StartCore();
        var context = FrameworkContext.GetInstance();
        context.CreateContext(AnalyticsServiceConsts.ContextName, false);
        context.CreateContext(ComplianceServiceConsts.ContextName, false);
        context.PutData(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyGDPRDisabled, false, true);
        context.PutData(ComplianceServiceConsts.ContextName, ComplianceServiceConsts.KeyCCPADisabled, false, true);
        _world.Locator.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IUserService)] = StartWorld.Users(),
            [typeof(IAnalyticsService)] = new AnalyticsService([], _world.Locator, null),
        });
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private ComplianceService Boot(IComplianceServiceInternal orchestrator)
    {
        var service = new ComplianceService(orchestrator, _world.Locator);
        // Both handlers are attached before LoadServices because the interim orchestrator resolves
        // while the facade starts; subscribing afterwards would miss both events.
        service.OnAgeGateVerified += (_, _) => _events.Add("age gate");
        service.OnAllResolved += (_, _) => _events.Add("all resolved");
        Assert.True(_world.Locator.LoadServices(new Dictionary<Type, IService?> { [typeof(IComplianceService)] = service }));
        return service;
    }

    [Fact]
    public void Over_the_interim_orchestrator_the_age_gate_then_everything_resolves_while_the_facade_starts()
    {
        var service = Boot(ComplianceOrchestrators.Mock(null));

        Assert.Equal(["age gate", "all resolved"], _events);
        Assert.True(service.IsAllResolved && service.IsAgeGateVerified);
        // Take(2) pins only the first two debug lines, so later ones may change freely.
        Assert.Equal(["SetServiceProvider", "Initialize"], _log.At(LogLevel.Debug).Take(2));
        var ran = 0;
        // Everything has already resolved, so both calls return true and run their action at once,
        // taking ran from 0 to 2.
        Assert.True(service.WhenAllResolved(() => ran++));
        Assert.True(service.WhenAgeGateVerified(() => ran++));
        Assert.Equal(2, ran);
        Assert.Equal((false, null, false, true), (service.HasAdapter<IDisposable>(), service.GetAdapter<IDisposable>(), service.TryGetAdapter<IDisposable>(out _), service.IsAdapterDisabled<IDisposable>()));
        var dismissed = false;
        service.ShowPrivacySettingsDialog(() => dismissed = true);
        Assert.True(dismissed);
    }

    [Fact]
    public void Only_the_unset_age_gate_switch_is_said_once_and_below_warning_level()
    {
        Boot(new MockComplianceServiceInternal());

        Assert.Empty(_log.At(LogLevel.Warn));
        Assert.Single(_log.At(LogLevel.Info), l => l.Contains("UKAADCDisabled", StringComparison.Ordinal));
    }

    [Fact]
    public void The_facade_hands_its_orchestrator_the_services_it_found()
    {
        var recorder = new ProviderRecorder();
        var service = Boot(recorder);

        var provider = Assert.IsType<ComplianceServiceInternalProvider>(recorder.Provider);
        Assert.Same(service, provider.Parent);
        Assert.Same(_world.Persistence, provider.PersistencyService);
        Assert.Same(_world.Locator.GetService<IUserService>(), provider.UserService);
        Assert.Same(_world.Locator.GetService<IAnalyticsService>(), provider.AnalyticsService);
        // All three options are false although the constructor wrote only two switches: an unset
        // switch counts as not disabled.
        Assert.Equal(new ComplianceServiceOptions(false, false, false), provider.Options);
    }

    [Fact]
    public void Waiting_before_resolution_runs_the_action_once_when_it_comes_and_a_late_handler_is_never_called()
    {
        var held = new HeldOrchestrator();
        var service = Boot(held);
        var ran = 0;

        // False means the action was kept for later. It runs during Resolve, so ran is 1 straight
        // after.
        Assert.False(service.WhenAllResolved(() => ran++));
        held.Resolve();
        service.OnAllResolved += (_, _) => _events.Add("late");

        Assert.Equal(1, ran);
        Assert.Equal(["age gate", "all resolved"], _events);
    }

    [Fact]
    public void The_interim_orchestrator_without_subscribers_raises_nothing_and_still_answers_resolved()
    {
        var mock = new MockComplianceServiceInternal();
        // Initialize is called directly, with no provider set and no handlers attached, so raising
        // to nobody must not throw.
        mock.Initialize();

        Assert.True(mock.IsAllResolved);
        Assert.False(mock.CanShowNoticePopup(new TOSNoticeViewController()));
    }

    private sealed class ProviderRecorder : MockComplianceServiceInternal
    {
        public ComplianceServiceInternalProvider? Provider { get; private set; }

        /// <summary>
        /// The base method is not called; the provider is only kept, and the facade must still load
        /// for Boot's assertion to hold.
        /// </summary>
        public override void SetServiceProvider(ComplianceServiceInternalProvider serviceProvider) => Provider = serviceProvider;
    }
}
