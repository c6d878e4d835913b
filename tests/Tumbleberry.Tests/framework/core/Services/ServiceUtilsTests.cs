/*
 * Checks the ServiceUtils helpers that load a dependency on demand or insist that one is already
 * there. They work on the process-wide ServiceLocator.Instance, so the constructor and Dispose
 * both empty it around each test.
 */
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Core.Services.Utils;

namespace Tumbleberry.Tests.Framework.Core.Services;

[Collection(FrameworkGlobals.Name)]
public sealed class ServiceUtilsTests : IDisposable
{
    private readonly List<string> _journal = [];

    /// <summary>
    /// Clears services that earlier tests may have left in the shared instance, since a kept key
    /// would change what LoadDependency does.
    /// </summary>
    public ServiceUtilsTests() => ServiceLocator.Instance.Destroy();

    public void Dispose() => ServiceLocator.Instance.Destroy();

    /// <summary>Loads the store it needs from its own start, as services with private helpers do.</summary>
    private sealed class LoadsStoreOnStart(List<string> journal) : JournalService(journal, "Loader")
    {
        public IStore? Loaded { get; private set; }

        public override void Start()
        {
            // Runs while the outer LoadServices call is still booting this service, so the locator
            // has to accept a nested load. Being ahead of base.Start, it puts the steps of the
            // nested store between "Loader.Awake" and "Loader.Start".
            Loaded = ServiceUtils.LoadDependency<IStore, JournalService>(new JournalService(Journal, "Nested store"));
            base.Start();
        }
    }

    [Fact]
    public void A_service_can_load_its_own_dependency_from_start_and_a_registered_one_is_kept()
    {
        var loader = new LoadsStoreOnStart(_journal);
        ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService?> { [typeof(IAccounts)] = loader });

        // IStore is already registered, so the offered instance is dropped without being booted
        // and the first one is returned.
        var again = ServiceUtils.LoadDependency<IStore, JournalService>(new JournalService(_journal, "Second store"));

        Assert.Equal(["Loader.Awake", "Nested store.Awake", "Nested store.Start", "Loader.Start"], _journal);
        Assert.Same(loader.Loaded, again);
        Assert.True(ServiceLocator.Instance.IsServiceStarted(typeof(IAccounts)));
    }

    [Fact]
    public void A_missing_preloaded_dependency_names_the_calling_file()
    {
        // Without a path argument the message names this source file. A given path is cut to its
        // file name without folder and extension, and an empty one falls back to "ServiceUtils".
        var missing = Assert.Throws<TWException>(() => ServiceUtils.CheckPreloadedDependency<IStore>());
        var noValue = Assert.Throws<TWException>(() => ServiceUtils.CheckPreloadedDependency<IStore>(null, "/src/net/Http/HttpAdapter.cs"));
        var noPath = Assert.Throws<TWException>(() => ServiceUtils.CheckPreloadedDependency<IStore>(""));

        Assert.Equal(TWCoreErrors.ServiceDependencyNotInitializedOrNotFound, missing.ErrorCode);
        Assert.Equal("[60400004] ServiceUtilsTests", missing.Message);
        Assert.Equal("[60400004] HttpAdapter", noValue.Message);
        Assert.Equal("[60400004] ServiceUtils", noPath.Message);

        var store = ServiceUtils.LoadDependency<IStore, JournalService>(new JournalService(_journal, "Store"));
        // With the store loaded, both forms must return without an exception; that is the whole
        // check.
        ServiceUtils.CheckPreloadedDependency<IStore>();
        ServiceUtils.CheckPreloadedDependency(store);
    }
}
