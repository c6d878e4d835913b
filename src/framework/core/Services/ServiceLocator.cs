using System.Collections.Concurrent;
using System.Reflection;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Services;

/// <summary>
/// The process-wide registry of framework services by key type. A batch offered to
/// <see cref="LoadServices"/> is booted in the batch's order; each service's marked dependency fields
/// are filled first, booting an offered dependency on the way (depth first). A service is registered
/// only once its <c>Start</c> has returned. Main thread only: nothing here is locked.
/// </summary>
public sealed class ServiceLocator
{
    private static readonly Logger Log = Logger.Factory.Create<ServiceLocator>();
    private static readonly ConcurrentDictionary<Type, DependencyField[]> DependencyFieldsByType = new();
    private static ServiceLocator? _instance;

    private readonly OrderedDictionary<Type, ServiceDecorator> _serviceDict = new();
    private readonly OrderedDictionary<Type, IService?> _availableServices = new();
    private readonly List<Type> _wipServices = [];
    private readonly OrderedDictionary<Type, List<Action<IService>>> _serviceLoadActionDict = new();
    private bool _firstRun = true;

    // Tests make their own; the game uses Instance.
    internal ServiceLocator()
    {
    }

    public static ServiceLocator Instance => _instance ??= new ServiceLocator();

    /// <summary>True from the end of the first load call until <see cref="Destroy"/>.</summary>
    public bool IsBooted { get; private set; }

    /// <summary>
    /// Boots and registers a batch. True when every service of the batch started (and the post-load
    /// callback, when given, agreed); false when a service's Awake or Start failed: that failure is
    /// logged, the service stays unregistered, and the rest of the batch still boots.
    /// </summary>
    /// <exception cref="ArgumentException">A key of the batch was offered before.</exception>
    /// <exception cref="TWException">
    /// 60400016 for a key the object does not implement or an object that does not extend
    /// <see cref="AbstractService"/>; 60400003, 60400004 or 60400015 when a dependency cannot be filled.
    /// These end the call: the rest of the batch is not booted.
    /// </exception>
    public bool LoadServices(IDictionary<Type, IService?> services, ConfigurationFunction? loadPostCallback = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        var batch = services.ToArray();
        foreach (var (key, _) in batch)
        {
            if (_availableServices.ContainsKey(key))
            {
                throw new ArgumentException("A service has been offered under the key " + key.FullName + " already.", nameof(services));
            }
        }

        foreach (var (key, service) in batch)
        {
            _availableServices.Add(key, service);
        }

        var run = new LoadRun();
        foreach (var (key, service) in batch)
        {
            var checkedService = CheckDeclaration(key, service);
            if (!_serviceDict.ContainsKey(key))
            {
                InitializeService(key, checkedService, run);
            }
        }

        if (_firstRun)
        {
            IsBooted = true;
            _firstRun = false;
        }

        var result = (loadPostCallback?.Invoke() ?? true) && !run.AnyBootFailed;
        Log.Info("Loading services " + (result ? "completed successfully!" : "failed!"));
        RunWaitingCallbacks();
        return result;
    }

    /// <exception cref="TWException">60400003 (logged first) when nothing is registered under the key.</exception>
    public IService GetService(Type? serviceType)
    {
        if (serviceType is not null && _serviceDict.TryGetValue(serviceType, out var decorator))
        {
            return decorator.GetOriginalService();
        }

        var message = TWExceptionHelper.CreateErrorMessage(
            TWCoreErrors.ServiceNotInitializedOrNotFound, serviceType, serviceType?.FullName ?? "UNKNOWN");
        Log.Error(message);
        throw new TWException(TWCoreErrors.ServiceNotInitializedOrNotFound, message, null);
    }

    /// <exception cref="TWException">60400003 (logged first) when nothing is registered under <typeparamref name="T"/>.</exception>
    public T GetService<T>()
        where T : IService => (T)GetService(typeof(T));

    public bool HasService(Type? serviceType) => serviceType is not null && _serviceDict.ContainsKey(serviceType);

    public bool HasService<T>()
        where T : IService => HasService(typeof(T));

    public bool IsServiceStarted(Type? serviceType) => GetServiceStatus(serviceType) == ServiceStatus.Started;

    /// <summary>The registered service's status; <see cref="ServiceStatus.NotStarted"/> when none is registered.</summary>
    public ServiceStatus GetServiceStatus(Type? serviceType) =>
        serviceType is not null && _serviceDict.TryGetValue(serviceType, out var decorator)
            ? decorator.GetAbstractService().Status
            : ServiceStatus.NotStarted;

    /// <summary>
    /// Runs <paramref name="callback"/> now when <typeparamref name="T"/> has started; otherwise at the end
    /// of the first later load call after which it has.
    /// </summary>
    public void GetServiceAsync<T>(Action<IService> callback)
        where T : IService
    {
        ArgumentNullException.ThrowIfNull(callback);
        var key = typeof(T);
        if (IsServiceStarted(key))
        {
            callback(GetService(key));
            return;
        }

        if (!_serviceLoadActionDict.TryGetValue(key, out var waiting))
        {
            waiting = [];
            _serviceLoadActionDict.Add(key, waiting);
        }

        waiting.Add(callback);
    }

    /// <summary>Shuts the registered services down in registration order and forgets every offered one.</summary>
    public void Destroy()
    {
        foreach (var decorator in _serviceDict.Values.ToArray())
        {
            decorator.Destroy();
        }

        _serviceDict.Clear();
        _availableServices.Clear();
        IsBooted = false;
    }

    private static IService CheckDeclaration(Type key, IService? service)
    {
        if (service is null || !typeof(IService).IsAssignableFrom(key) || !key.IsInstanceOfType(service))
        {
            var name = service?.GetType().FullName ?? "null";
            throw TWExceptionHelper.CreateException(
                TWCoreErrors.ServiceDeclarationError, "Invalid interface declared for Service, {0} ({1})", name, name);
        }

        if (service is not AbstractService)
        {
            throw TWExceptionHelper.CreateException(
                TWCoreErrors.ServiceDeclarationError, "Service '{0}' is not extending from AbstractService", service.GetType().FullName);
        }

        return service;
    }

    private void InitializeService(Type key, IService service, LoadRun run)
    {
        _wipServices.Add(key);

        // Cleared however the call ends: a key left marked would make every later load that reaches it
        // report a circular dependency that is not there.
        try
        {
            var serviceType = service.GetType();
            foreach (var field in DependencyFieldsOf(serviceType))
            {
                var dependency = field.Dependency;
                if (_wipServices.Contains(dependency))
                {
                    throw TWExceptionHelper.CreateException(
                        TWCoreErrors.ServiceCircularDependencyError,
                        "Circular dependency found between {0} and {1}",
                        serviceType.FullName,
                        dependency.FullName);
                }

                if (!_serviceDict.ContainsKey(dependency))
                {
                    if (!_availableServices.TryGetValue(dependency, out var offered))
                    {
                        throw TWExceptionHelper.CreateException(
                            TWCoreErrors.ServiceDependencyNotInitializedOrNotFound, serviceType, dependency.FullName);
                    }

                    InitializeService(dependency, CheckDeclaration(dependency, offered), run);
                }

                var injected = GetService(dependency);
                field.Field.SetValue(service, injected);
                Log.Info("Injecting service \"" + injected.GetType().FullName + "\" as dependency to \"" + serviceType.FullName + "\"");
            }

            BootService(key, service, run);
        }
        finally
        {
            _wipServices.Remove(key);
        }
    }

    private void BootService(Type key, IService service, LoadRun run)
    {
        if (_serviceDict.ContainsKey(key))
        {
            return;
        }

        try
        {
            var decorator = new ServiceDecorator(service);
            decorator.Awake();
            Log.Info("Service '{0}' is awake!", key.FullName);
            decorator.Start();
            Log.Info("Service '{0}' is started!", key.FullName);
            _serviceDict.Add(key, decorator);
        }
        catch (Exception e)
        {
            Log.Error("Unable to initialize service {0}", service.GetType(), e);
            run.AnyBootFailed = true;
        }
    }

    private void RunWaitingCallbacks()
    {
        foreach (var key in _serviceLoadActionDict.Keys.ToArray())
        {
            var waiting = _serviceLoadActionDict[key];
            if (waiting.Count == 0 || !IsServiceStarted(key))
            {
                continue;
            }

            // Taken out before they run: a callback that loads services itself re-enters this walk.
            var callbacks = waiting.ToArray();
            waiting.Clear();
            var service = GetService(key);
            foreach (var callback in callbacks)
            {
                try
                {
                    callback(service);
                }
                catch (Exception e)
                {
                    Log.Error("Executing a callback for non-loaded yet services throws an exception: {0}", e);
                }
            }
        }
    }

    /// <summary>
    /// The marked fields of a class: its own, then the non-private ones of each base class, each class's
    /// fields in declaration order.
    /// </summary>
    private static DependencyField[] DependencyFieldsOf(Type type) => DependencyFieldsByType.GetOrAdd(type, static t =>
    {
        var found = new List<DependencyField>();
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
            var declared = current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            foreach (var field in declared.OrderBy(f => f.MetadataToken))
            {
                if (current != t && field.IsPrivate)
                {
                    continue;
                }

                foreach (var marker in field.GetCustomAttributes<ServiceDependencyAttribute>(inherit: false))
                {
                    found.Add(new DependencyField(field, marker.Dependency));
                }
            }
        }

        return [.. found];
    });

    private readonly record struct DependencyField(FieldInfo Field, Type Dependency);

    private sealed class LoadRun
    {
        public bool AnyBootFailed { get; set; }
    }
}
