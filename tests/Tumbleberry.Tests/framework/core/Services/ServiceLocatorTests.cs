/*
 * Boots journal-writing services through a ServiceLocator and checks each load from several sides:
 * the journal of steps, the captured log lines, the service statuses and the returned or thrown
 * result. Batch turns key and service pairs into the dictionary that LoadServices takes. The test
 * runner builds a new instance of the class for each test, so locator and journal start empty
 * every time. Tests with several loads depend on what the locator kept from the earlier ones, so
 * the order of their calls matters.
 */
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.Framework.Core.Services;

[Collection(FrameworkGlobals.Name)]
public sealed class ServiceLocatorTests : IDisposable
{
    private readonly ServiceLocator _locator = new();
    private readonly List<string> _journal = [];
    private readonly LogWatch _log = new(typeof(ServiceLocator));

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// A key given twice here makes ToDictionary throw before the locator is reached, so a repeated
    /// key has to be tested with two loads. Checks on order, such as the one on shutdown, lean on
    /// the dictionary being enumerated in the order of the pairs, as happens in practice when
    /// entries are only added.
    /// </summary>
    private static Dictionary<Type, IService?> Batch(params (Type Key, IService? Service)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Service);

    [Fact]
    public void Dependencies_boot_depth_first_before_the_service_that_needs_them()
    {
        var reports = new Reports(_journal);
        var accounts = new Accounts(_journal);
        var store = new JournalService(_journal, "Store");

        // The batch is offered in the reverse of the needed order: Reports needs Accounts, which
        // needs Store. Booting Reports therefore has to descend two levels before its own Awake
        // can run.
        var loaded = _locator.LoadServices(Batch((typeof(IReports), reports), (typeof(IAccounts), accounts), (typeof(IStore), store)));

        Assert.True(loaded);
        Assert.True(_locator.IsBooted);
        // "Accounts sees store: True" is written before "Accounts.Awake", which proves that the
        // field was filled before Awake was called.
        Assert.Equal(
            ["Store.Awake", "Store.Start", "Accounts sees store: True", "Accounts.Awake", "Accounts.Start", "Reports.Awake", "Reports.Start"],
            _journal);
        Assert.Same(accounts, reports.Injected);
        Assert.All(new JournalService[] { store, accounts, reports }, s => Assert.Equal(ServiceStatus.Started, s.Status));
        Assert.Same(reports, _locator.GetService<IReports>());

        var info = _log.At(LogLevel.Info);
        var injection = "Injecting service \"" + typeof(Accounts).FullName + "\" as dependency to \"" + typeof(Reports).FullName + "\"";
        // IndexOf gives -1 for an absent line. Without the injection line this check would still
        // pass, but the next one would fail, since no index is below -1. Together they place the
        // injection after the start of Store and before Reports is awake.
        Assert.True(info.IndexOf(injection) < info.IndexOf("Service '" + typeof(IReports).FullName + "' is awake!"));
        Assert.True(info.IndexOf("Service '" + typeof(IStore).FullName + "' is started!") < info.IndexOf(injection));
        Assert.Equal("Loading services completed successfully!", info[^1]);
    }

    /// <summary>
    /// Each row holds a setup label, the expected error code and the full message. The label stands
    /// in for the batch because this property is static and the services need the journal of the
    /// running test instance.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        {
            "never offered",
            TWCoreErrors.ServiceDependencyNotInitializedOrNotFound,
            "[60400004] Service has dependency to \"" + typeof(INever).FullName + "\" but cannot dependent service is null or not initialized. [source:"
                + typeof(NeedsNever).FullName + "]"
        },
        {
            "mutual",
            TWCoreErrors.ServiceCircularDependencyError,
            "[60400015] Circular dependency found between " + typeof(Accounts).FullName + " and " + typeof(IStore).FullName
        },
        {
            "self",
            TWCoreErrors.ServiceCircularDependencyError,
            "[60400015] Circular dependency found between " + typeof(SelfDependent).FullName + " and " + typeof(IStore).FullName
        },
        {
            "wrong key",
            TWCoreErrors.ServiceDeclarationError,
            "[60400016] Invalid interface declared for Service, " + typeof(JournalService).FullName + " (" + typeof(JournalService).FullName + ")"
        },
        {
            "no base",
            TWCoreErrors.ServiceDeclarationError,
            "[60400016] Service '" + typeof(PlainStore).FullName + "' is not extending from AbstractService"
        },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Declaration_and_dependency_faults_end_the_load_with_their_code(string setup, int code, string message)
    {
        // In "mutual", Store needs Accounts and Accounts needs Store, so the walk returns to
        // IStore and the message names Accounts and IStore. In "self" it returns after one step.
        // "wrong key" offers a JournalService under an interface it does not implement. The
        // default arm serves the "no base" row.
        var batch = setup switch
        {
            "never offered" => Batch((typeof(IAccounts), new NeedsNever(_journal)), (typeof(IReports), new JournalService(_journal, "After"))),
            "mutual" => Batch((typeof(IStore), new StoreNeedsAccounts(_journal)), (typeof(IAccounts), new Accounts(_journal))),
            "self" => Batch((typeof(IStore), new SelfDependent(_journal))),
            "wrong key" => Batch((typeof(ITaskSchedulerService), new JournalService(_journal, "Wrong"))),
            _ => Batch((typeof(IStore), new PlainStore())),
        };

        // These faults come out of LoadServices as exceptions, whereas a service that throws in
        // its own Awake or Start makes the call return false.
        var failure = Assert.Throws<TWException>(() => _locator.LoadServices(batch));

        Assert.Equal(code, failure.ErrorCode);
        Assert.Equal(message, failure.Message);
        // In the "never offered" case the batch also holds a sound service named "After". The
        // empty journal shows that the exception ended the load before that one was booted.
        Assert.Empty(_journal);
        // The success line and the failure line both begin with these words, so this rules out
        // either closing line.
        Assert.DoesNotContain(_log.Texts, t => t.StartsWith("Loading services", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_services_raise_60400003_after_logging_the_message()
    {
        var failure = Assert.Throws<TWException>(() => _locator.GetService<IStore>());
        // A null key is answered with the same coded exception, with "UNKNOWN" and
        // "undefined_source" in the places where the type name would stand.
        var unknown = Assert.Throws<TWException>(() => _locator.GetService(null));

        Assert.Equal(TWCoreErrors.ServiceNotInitializedOrNotFound, failure.ErrorCode);
        Assert.Equal(
            "[60400003] Somebody is trying to access \"" + typeof(IStore).FullName
                + "\" but service key not found or service is not ready yet. [source:" + typeof(IStore).FullName + "]",
            failure.Message);
        Assert.EndsWith("\"UNKNOWN\" but service key not found or service is not ready yet. [source:undefined_source]", unknown.Message, StringComparison.Ordinal);
        // Each refused lookup leaves one Error line whose text equals the exception message, in
        // the order of the calls.
        Assert.Equal([failure.Message, unknown.Message], _log.At(LogLevel.Error));
    }

    [Fact]
    public void A_decorator_takes_only_services_on_the_service_base()
    {
        var none = Assert.Throws<TWException>(() => new ServiceDecorator(null));
        var plain = Assert.Throws<TWException>(() => new ServiceDecorator(new PlainStore()));

        Assert.Equal(TWCoreErrors.ServiceDeclarationError, none.ErrorCode);
        // For null the type name is left empty, which leaves two spaces after the colon; for
        // PlainStore the name stands between them.
        Assert.Equal("[60400016] Invalid service passed to ServiceDecorator:  ", none.Message);
        Assert.Equal("[60400016] Invalid service passed to ServiceDecorator: " + typeof(PlainStore).FullName + " ", plain.Message);
    }

    /// <summary>
    /// The second column is the status the service object stops at: a throw in Awake leaves it at
    /// Awaking, one in Start leaves it at Starting.
    /// </summary>
    [Theory]
    [InlineData("Awake", ServiceStatus.Awaking)]
    [InlineData("Start", ServiceStatus.Starting)]
    public void A_service_whose_boot_step_throws_stays_unregistered_and_the_load_reports_failure(string step, ServiceStatus frozenAt)
    {
        var broken = new JournalService(_journal, "Broken");
        broken.Failing[step] = 1;
        // This service shares the batch with the broken one, to show that one failed boot does not
        // keep the others from starting.
        var after = new JournalService(_journal, "After");

        var loaded = _locator.LoadServices(Batch((typeof(IStore), broken), (typeof(IAccounts), after)));

        Assert.False(loaded);
        Assert.Equal("Loading services failed!", _log.At(LogLevel.Info)[^1]);
        Assert.Equal(frozenAt, broken.Status);
        Assert.False(_locator.HasService<IStore>());
        // The two statuses differ on purpose: the object keeps the step it stopped at, while the
        // locator answers NotStarted for a key it has not registered.
        Assert.Equal(ServiceStatus.NotStarted, _locator.GetServiceStatus(typeof(IStore)));
        Assert.True(_locator.IsServiceStarted(typeof(IAccounts)));
        var error = Assert.Single(_log.Records, r => r.LogLevel == LogLevel.Error);
        Assert.Equal("Unable to initialize service " + typeof(JournalService).FullName, DefaultFormatter.MessageText(error));
        Assert.IsType<InvalidOperationException>(error.Exception);
        // The single planned failure is used up by now, so a new boot would succeed. That this
        // still throws shows that GetService does not attempt one.
        Assert.Throws<TWException>(() => _locator.GetService<IStore>());
    }

    [Fact]
    public void Settings_that_do_not_validate_stop_the_boot_before_awake()
    {
        var settings = new RejectingSettings("no endpoint");
        var service = new JournalService(_journal, "Configured", settings);

        Assert.False(_locator.LoadServices(Batch((typeof(IStore), service))));

        // Init ran and Validate then refused. The status is already Awaking at that point although
        // the service's own Awake was not called, as the empty journal shows.
        Assert.True(settings.Initialized);
        Assert.Empty(_journal);
        Assert.Equal(ServiceStatus.Awaking, service.Status);
        var error = Assert.Single(_log.Records, r => r.LogLevel == LogLevel.Error);
        // The coded exception reaches the log record but not the caller, who gets false.
        var coded = Assert.IsType<TWException>(error.Exception);
        Assert.Equal(TWCoreErrors.SdkSubContextCannotBeValidated, coded.ErrorCode);
        Assert.Equal(
            "[60400006] Service SDK sub context cannot be validated. Details: no endpoint [source:" + typeof(JournalService).FullName + "]",
            coded.Message);
    }

    [Fact]
    public void A_failed_service_is_booted_again_when_a_later_service_needs_it()
    {
        var store = new JournalService(_journal, "Store");
        // One planned failure: the first load uses it up, so the boot during the second load goes
        // through.
        store.Failing["Start"] = 1;
        Assert.False(_locator.LoadServices(Batch((typeof(IStore), store))));

        // Store is not in this batch. The locator still holds the instance from the failed load
        // and boots it from the beginning, so Awake runs a second time on the same object.
        Assert.True(_locator.LoadServices(Batch((typeof(IAccounts), new Accounts(_journal)))));

        Assert.Equal(["Store.Awake", "Store.Start", "Store.Awake", "Store.Start", "Accounts sees store: True", "Accounts.Awake", "Accounts.Start"], _journal);
        Assert.True(_locator.IsServiceStarted(typeof(IStore)));
    }

    [Fact]
    public void A_dependency_that_fails_again_ends_the_dependant_load_with_60400003()
    {
        var store = new JournalService(_journal, "Store");
        // Two planned failures: the first load uses one, the boot on behalf of Accounts uses the
        // other.
        store.Failing["Awake"] = 2;
        _locator.LoadServices(Batch((typeof(IStore), store)));

        // A service that fails as an entry of the batch gives false, but one that fails as a
        // dependency makes the load throw, because its dependant has nothing to be injected with.
        var failure = Assert.Throws<TWException>(() => _locator.LoadServices(Batch((typeof(IAccounts), new Accounts(_journal)))));

        Assert.Equal(TWCoreErrors.ServiceNotInitializedOrNotFound, failure.ErrorCode);
        Assert.False(_locator.HasService<IAccounts>());
    }

    [Fact]
    public void A_load_ended_by_a_missing_dependency_leaves_nothing_marked_in_progress()
    {
        // No batch has offered IStore yet, so this load throws while Accounts is being prepared.
        Assert.Throws<TWException>(() => _locator.LoadServices(Batch((typeof(IAccounts), new Accounts(_journal)))));

        // Accounts stays offered; a later dependant boots it once its own dependency exists.
        var reports = new Reports(_journal);
        var loaded = _locator.LoadServices(Batch((typeof(IStore), new JournalService(_journal, "Store")), (typeof(IReports), reports)));

        Assert.True(loaded);
        Assert.True(_locator.IsServiceStarted(typeof(IAccounts)));
        Assert.NotNull(reports.Injected);
    }

    [Fact]
    public void A_key_offered_before_refuses_the_whole_batch()
    {
        _locator.LoadServices(Batch((typeof(IStore), new JournalService(_journal, "Store"))));

        // The new key comes first and the repeated one second, so booting entries while checking
        // them would leave "Fresh" steps in the journal.
        Assert.Throws<ArgumentException>(() => _locator.LoadServices(Batch(
            (typeof(IAccounts), new JournalService(_journal, "Fresh")), (typeof(IStore), new JournalService(_journal, "Again")))));

        Assert.Equal(["Store.Awake", "Store.Start"], _journal);
        // IAccounts is accepted now, so the refused batch did not leave its key behind.
        Assert.True(_locator.LoadServices(Batch((typeof(IAccounts), new JournalService(_journal, "Fresh")))));
    }

    [Fact]
    public void A_post_load_check_gives_the_answer_and_an_empty_batch_still_boots_the_locator()
    {
        Assert.False(_locator.IsBooted);
        Assert.True(_locator.LoadServices(Batch()));
        Assert.True(_locator.IsBooted);
        // No service failed here, yet the check's false becomes the result of the load and selects
        // the failure line.
        Assert.False(_locator.LoadServices(Batch(), () => false));
        Assert.Equal(["Loading services completed successfully!", "Loading services failed!"], _log.At(LogLevel.Info));
    }

    [Fact]
    public void Waiting_callbacks_run_once_after_the_load_that_starts_their_service()
    {
        var heard = new List<string>();
        _locator.GetServiceAsync<IStore>(s => heard.Add("first:" + ((JournalService)s).Name));
        // The throwing callback sits between two good ones, so that "third" is heard only if the
        // exception is caught and logged for each callback separately.
        _locator.GetServiceAsync<IStore>(_ => throw new InvalidOperationException("callback broke"));
        _locator.GetServiceAsync<IStore>(s => heard.Add("third:" + ((JournalService)s).Name));

        // A load that does not start IStore leaves its callbacks waiting.
        _locator.LoadServices(Batch((typeof(IAccounts), new JournalService(_journal, "Other"))));
        Assert.Empty(heard);

        _locator.LoadServices(Batch((typeof(IStore), new JournalService(_journal, "Store"))));
        Assert.Equal(["first:Store", "third:Store"], heard);
        var error = Assert.Single(_log.Records, r => r.LogLevel == LogLevel.Error);
        Assert.Equal("Executing a callback for non-loaded yet services throws an exception: {0}", DefaultFormatter.MessageText(error));
        Assert.IsType<InvalidOperationException>(error.Exception);

        // A further load does not repeat callbacks that have run. Once the service is started,
        // GetServiceAsync calls back before it returns, which is why "now" is heard without
        // another load.
        _locator.LoadServices(Batch((typeof(IReports), new JournalService(_journal, "Later"))));
        _locator.GetServiceAsync<IStore>(s => heard.Add("now:" + ((JournalService)s).Name));
        Assert.Equal(["first:Store", "third:Store", "now:Store"], heard);
    }

    [Fact]
    public void A_waiting_callback_runs_after_the_load_line_of_the_call_that_boots_its_service_as_a_dependency()
    {
        _locator.GetServiceAsync<IStore>(_ => _journal.Add("store ready"));
        _locator.LoadServices(Batch((typeof(IStore), new JournalService(_journal, "Store")), (typeof(IAccounts), new Accounts(_journal))));

        // Store starts before Accounts, yet its callback is written after "Accounts.Start":
        // callbacks wait for the whole batch and not just for their own service.
        Assert.Equal("store ready", _journal[^1]);
        Assert.Equal("Loading services completed successfully!", _log.Texts[^1]);
    }

    [Fact]
    public void Destroy_shuts_services_down_in_registration_order_and_forgets_them()
    {
        var store = new JournalService(_journal, "Store");
        var accounts = new JournalService(_journal, "Accounts");
        _locator.LoadServices(Batch((typeof(IStore), store), (typeof(IAccounts), accounts)));
        // Drops the boot steps, so that the journal holds just what Destroy causes.
        _journal.Clear();

        _locator.Destroy();

        Assert.Equal(["Store.Destroy", "Accounts.Destroy"], _journal);
        Assert.Equal(ServiceStatus.Destroyed, store.Status);
        Assert.False(_locator.IsBooted);
        Assert.False(_locator.HasService<IStore>());
        // The same key would raise ArgumentException without the Destroy before it; success shows
        // that the offered keys are forgotten too.
        Assert.True(_locator.LoadServices(Batch((typeof(IStore), new JournalService(_journal, "Store again")))));
    }
}
