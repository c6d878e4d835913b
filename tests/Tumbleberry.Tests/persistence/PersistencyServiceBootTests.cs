/*
 * Checks the start order of ServiceLocator: NeedsPersistence reads the coins through its injected
 * IPersistencyService during Start, so the number it records shows whether persistence was ready
 * by then.
 */
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Persistence;

namespace Tumbleberry.Tests.Persistence;

public sealed class PersistencyServiceBootTests
{
    private sealed class NeedsPersistence : AbstractService, INeedsPersistence
    {
        [ServiceDependency(typeof(IPersistencyService))]
        private readonly IPersistencyService? _persistence = null;

        public int ReadAtStart { get; private set; }

        public void Awake()
        {
        }

        /// <summary>
        /// A default of -1 keeps "nothing found" apart from the stored 7.
        /// </summary>
        public void Start() => ReadAtStart = _persistence!.GetInt("coins", -1);

        public void Destroy()
        {
        }
    }

    public interface INeedsPersistence : IService
    {
    }

    [Fact]
    public void Boots_in_the_locator_before_the_services_that_depend_on_it()
    {
        var store = new MemoryAdapter();
        var service = new PersistencyService(store);
        service.SetInt("coins", 7, flush: false);
        var dependent = new NeedsPersistence();
        var locator = new ServiceLocator();

        // The dependent is listed first, so the order has to come from its ServiceDependency and
        // not from the dictionary.
        var loaded = locator.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(INeedsPersistence)] = dependent,
            [typeof(IPersistencyService)] = service,
        });

        Assert.True(loaded);
        Assert.Equal(ServiceStatus.Started, service.Status);
        Assert.Equal(7, dependent.ReadAtStart);
        Assert.Same(service, locator.GetService<IPersistencyService>());
    }
}
