using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

/// <summary>
/// The regimes by interface type, in the order they were added: every walk over them follows that order. The
/// orchestrator answers the typed adapter lookups from here and hands <see cref="GetAdapter(Type)"/> to the
/// adapters that look for one another.
/// </summary>
public sealed class ComplianceAdapterMap
{
    private readonly Logger _logger = Logger.Factory.Create<ComplianceAdapterMap>();
    private readonly List<KeyValuePair<Type, IComplianceAdapter>> _ordered = [];
    private readonly Dictionary<Type, IComplianceAdapter> _byType = [];

    public IReadOnlyList<KeyValuePair<Type, IComplianceAdapter>> Adapters => _ordered;

    /// <exception cref="ArgumentException">Something is registered under <typeparamref name="T"/> already.</exception>
    public void Add<T>(T adapter)
        where T : class, IComplianceAdapter
    {
        ArgumentNullException.ThrowIfNull(adapter);
        if (!_byType.TryAdd(typeof(T), adapter))
        {
            throw new ArgumentException("An adapter is registered under '" + typeof(T).Name + "' already.", nameof(adapter));
        }

        _ordered.Add(new(typeof(T), adapter));
    }

    public IComplianceAdapter? GetAdapter(Type adapterType) => _byType.GetValueOrDefault(adapterType);

    public bool TryGetAdapter<T>(out T? adapter)
        where T : class
    {
        adapter = _byType.GetValueOrDefault(typeof(T)) as T;
        return adapter is not null;
    }

    public T? GetAdapter<T>()
        where T : class => TryGetAdapter<T>(out var adapter) ? adapter : null;

    public bool HasAdapter<T>()
        where T : class => _byType.ContainsKey(typeof(T));

    /// <summary>False when nothing is registered under <typeparamref name="T"/>.</summary>
    public bool IsAdapterDisabled<T>()
        where T : class => _byType.TryGetValue(typeof(T), out var adapter) && adapter.IsDisabled;

    public void DisableAdapterIf<T>(bool isDisabled)
        where T : class
    {
        if (isDisabled && _byType.GetValueOrDefault(typeof(T)) is ComplianceAdapterAbstract adapter)
        {
            _logger.Warn("Disabling the '" + typeof(T).Name + "' the adapter...");
            adapter.SetDisabled(true);
        }
    }
}
