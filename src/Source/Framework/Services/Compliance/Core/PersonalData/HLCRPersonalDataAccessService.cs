using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;
using Settings = Tarnwell.Framework.Services.Compliance.Core.HLCRCoreComplianceServiceConts.Context;

namespace Tarnwell.Framework.Services.Compliance.Core.PersonalData;

/// <summary>
/// Device identifiers by key, each from its provider. Ready once every provider that needs initialising has
/// finished; a failed initialisation counts as finished.
/// </summary>
public class HLCRPersonalDataAccessService : AbstractService, IHLCRPersonalDataAccessService
{
    private readonly Dictionary<string, IPersonalDataAccessProvider> _dataAccessProviders = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly List<string> _initializeProviderInProgressList = [];
    private bool _flagUseAppSetIDForVendorID = true;
    private double _appSetPreloadTimeoutSeconds = PlatformVendorIdAccessProvider.DefaultPreloadTimeoutSeconds;

    public HLCRPersonalDataAccessService()
        : this(null)
    {
    }

    /// <param name="locator">Where <see cref="DataLinks"/> finds the service; the process's locator when none is given.</param>
    internal HLCRPersonalDataAccessService(ServiceLocator? locator)
    {
        DataLinks = new DataAccessLinks(locator);
    }

    public event Action? OnServiceInitialized;

    public DataAccessLinks DataLinks { get; }

    public object? GetData(string? dataKey) =>
        GetDataAccessProvider(dataKey) is { } provider ? provider.Data() : null;

    public IPersonalDataAccessProvider? GetDataAccessProvider(string? key) =>
        string.IsNullOrEmpty(key) ? null : _dataAccessProviders.GetValueOrDefault(key);

    /// <summary>The first provider of a key stays; a later one of the same key is ignored.</summary>
    public void AddDataAccessProvider(IPersonalDataAccessProvider? provider)
    {
        if (provider is null || string.IsNullOrEmpty(provider.Key) || !_dataAccessProviders.TryAdd(provider.Key, provider))
        {
            return;
        }

        if (provider.HasInitializer())
        {
            logger.Debug("Adding DataAccessProvider to queue to initialize it: {0}", provider.Key);
            _initializeProviderInProgressList.Add(provider.Key);
        }
    }

    public void RemoveDataAccessProvider(string? dataKey)
    {
        if (string.IsNullOrEmpty(dataKey) || !_dataAccessProviders.ContainsKey(dataKey))
        {
            return;
        }

        lock (_lock)
        {
            _dataAccessProviders.Remove(dataKey);
        }
    }

    public bool HasDataAccessProvider(string? dataKey) => !string.IsNullOrEmpty(dataKey) && _dataAccessProviders.ContainsKey(dataKey);

    public void Awake()
    {
    }

    public void Start()
    {
        if (HLCRCoreComplianceServiceConts.ValidateConfiguration(logger))
        {
            ReadConfigurationFromContext();
        }

        AddDataAccessProvider(new DeviceIdAccessProvider());
        AddDataAccessProvider(new PlatformAdvertisingIdAccessProvider());
        AddDataAccessProvider(new PlatformVendorIdAccessProvider(_flagUseAppSetIDForVendorID, _appSetPreloadTimeoutSeconds));
        InitializeDataAccessProviders();
    }

    public void Destroy()
    {
    }

    private void ReadConfigurationFromContext()
    {
        var context = FrameworkContext.GetInstance();
        try
        {
            if (context.ContainsData(Settings.ContextKey, Settings.UseAppSetIDForVendorID))
            {
                _flagUseAppSetIDForVendorID = (bool)context.GetData(Settings.ContextKey, Settings.UseAppSetIDForVendorID)!;
            }
        }
        catch (Exception e)
        {
            logger.Error("AppSetId usage context has failed with an exception: " + e.Message, e);
            _flagUseAppSetIDForVendorID = true;
        }

        _appSetPreloadTimeoutSeconds = HLCRCoreComplianceServiceConts.ReadAppSetPreloadTimeout(context, logger);
    }

    private void InitializeDataAccessProviders()
    {
        if (_initializeProviderInProgressList.Count == 0)
        {
            logger.Debug("No DataAccessProvider needed to initialize. Service is ready.");
            OnServiceInitialized?.Invoke();
            return;
        }

        logger.Debug("Initializing DataAccessProviders.");
        foreach (var key in _initializeProviderInProgressList.ToArray())
        {
            logger.Debug("Initializing DataAccessProvider: {0}", key);
            // A provider that throws has finished too: left pending, it would keep the service from ever being ready.
            try
            {
                _dataAccessProviders[key].Initialize((success, error) => OnProviderInitialized(key, success, error));
            }
            catch (Exception e)
            {
                logger.Error("DataAccessProvider {0} failed to initialize.", key, e);
                OnProviderInitialized(key, false, e.Message);
            }
        }
    }

    private void OnProviderInitialized(string key, bool success, string? error)
    {
        logger.Debug("Initialization of DataAccessProvider completed {0}, with status: {1} {2}", key, success ? "Success" : "Failure", error);

        // A provider that reports twice must not make the service ready twice.
        if (!_initializeProviderInProgressList.Remove(key) || _initializeProviderInProgressList.Count > 0)
        {
            return;
        }

        logger.Debug("All DataAccessProvider has been initialized. Service is ready.");
        OnServiceInitialized?.Invoke();
    }
}
