namespace Tumbleberry.Platform.Di;

// A type is looked up here, then in each parent: the nearest container with a binding answers, and more
// than one matching binding there is an error rather than a guess. A list type nobody bound gathers its
// element's bindings from every container, parents' first.
public sealed partial class DependencyContainer
{
    private readonly Dictionary<Type, Registration[]> _index = [];

    // The index's lists by contract, kept between rebuilds (installers rebuild it after nearly every binding they ask
    // about) and shared by every container of the thread, emptied after each rebuild: one set of its own in each
    // level's container was a list per contract at every load.
    [ThreadStatic]
    private static Dictionary<Type, List<Registration>>? _indexLists;

    // The contracts the rebuild under way found bound, in the order it found them.
    [ThreadStatic]
    private static List<Type>? _indexed;

    private readonly Dictionary<Type, object> _singles = [];
    private bool _indexStale;

    public bool HasBinding<T>(string? id = null) => HasBinding(typeof(T), id);

    public bool HasBinding(Type type, string? id = null)
    {
        if (type == typeof(DependencyContainer) && id is null)
        {
            return true;
        }

        for (var c = this; c is not null; c = c.Parent)
        {
            if (c.Candidates(type, id, null).Count > 0)
            {
                return true;
            }
        }

        return false;
    }

    public T Resolve<T>(string? id = null) => (T)Resolve(typeof(T), id);

    public object Resolve(Type type, string? id = null) => ResolveFor(type, id, null, type);

    public bool TryResolve<T>(out T value, string? id = null)
    {
        if (HasBinding<T>(id))
        {
            value = Resolve<T>(id);
            return true;
        }

        value = default!;
        return false;
    }

    /// <summary>Every binding of <typeparamref name="T"/> visible here, parents' first, each in binding order.</summary>
    public IReadOnlyList<T> ResolveAll<T>(string? id = null)
    {
        var all = ResolveAll(typeof(T), id, null);
        var result = new T[all.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = (T)all[i];
        }

        return result;
    }

    private List<object> ResolveAll(Type type, string? id, Type? consumer)
    {
        var chain = new List<DependencyContainer>();
        for (var c = this; c is not null; c = c.Parent)
        {
            chain.Add(c);
        }

        var result = new List<object>();
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            foreach (var registration in chain[i].Candidates(type, id, consumer))
            {
                result.Add(chain[i].Produce(registration));
            }
        }

        return result;
    }

    private object ResolveFor(Type type, string? id, Type? consumer, Type requested)
    {
        ThrowIfDisposed();
        if (type == typeof(DependencyContainer) && id is null)
        {
            return this;
        }

        for (var c = this; c is not null; c = c.Parent)
        {
            var found = c.Candidates(type, id, consumer);
            if (found.Count == 1)
            {
                return c.Produce(found[0]);
            }

            if (found.Count > 1)
            {
                throw new DependencyException(
                    $"Ambiguous binding: {found.Count} bindings of {Describe(type, id)} in container '{c.Name}'{Path()}; ask for a list or give each an id");
            }
        }

        if (ListElement(type) is { } element)
        {
            var all = ResolveAll(element, id, consumer);
            return MakeList(type, element, all);
        }

        throw new DependencyException($"No binding of {Describe(requested, id)} in container '{Name}' or its parents{Path()}");
    }

    private IReadOnlyList<Registration> Candidates(Type type, string? id, Type? consumer)
    {
        if (_indexStale)
        {
            RebuildIndex();
        }

        if (!_index.TryGetValue(type, out var list))
        {
            return [];
        }

        if (list.Length == 1 && list[0].Matches(id, consumer))
        {
            return list;
        }

        var matching = new List<Registration>(list.Length);
        foreach (var registration in list)
        {
            if (registration.Matches(id, consumer))
            {
                matching.Add(registration);
            }
        }

        // A binding limited to a consumer wins over a general one for that consumer.
        if (matching.Count > 1 && consumer is not null && matching.Exists(r => r.ConsumerFilter is not null))
        {
            matching.RemoveAll(r => r.ConsumerFilter is null);
        }

        return matching;
    }

    private void RebuildIndex()
    {
        var lists = _indexLists ??= [];
        var indexed = _indexed ??= [];
        try
        {
            foreach (var registration in _registrations)
            {
                var contracts = registration.Contracts;
                for (var i = 0; i < contracts.Count; i++)
                {
                    if (!lists.TryGetValue(contracts[i], out var list))
                    {
                        lists[contracts[i]] = list = [];
                    }

                    if (list.Count == 0)
                    {
                        indexed.Add(contracts[i]);
                    }

                    list.Add(registration);
                }
            }

            // A contract no longer bound here leaves the index.
            foreach (var type in _index.Keys)
            {
                if (!lists.TryGetValue(type, out var list) || list.Count == 0)
                {
                    _index.Remove(type);
                }
            }

            // Arrays, not the kept lists: a resolve may bind (and so rebuild) while a caller still walks its candidates.
            // A contract whose bindings did not change keeps its array.
            foreach (var type in indexed)
            {
                var list = lists[type];
                if (!_index.TryGetValue(type, out var kept) || !Same(kept, list))
                {
                    _index[type] = [.. list];
                }
            }

            _indexStale = false;
        }
        finally
        {
            // Left empty for the next container's rebuild, whatever happened in this one.
            foreach (var type in indexed)
            {
                lists[type].Clear();
            }

            indexed.Clear();
        }
    }

    private static bool Same(Registration[] kept, List<Registration> now)
    {
        if (kept.Length != now.Count)
        {
            return false;
        }

        for (var i = 0; i < kept.Length; i++)
        {
            if (!ReferenceEquals(kept[i], now[i]))
            {
                return false;
            }
        }

        return true;
    }

    private object Produce(Registration registration)
    {
        if (registration.HasInstance)
        {
            return registration.Instance!;
        }

        if (registration.Lifetime == Lifetime.Single && registration.Method is null &&
            _singles.TryGetValue(registration.Concrete, out var shared))
        {
            return shared;
        }

        if (registration.Building)
        {
            throw Cycle(registration);
        }

        registration.Building = true;
        _building.Push((registration.Concrete, registration));
        object made;
        try
        {
            made = registration.Method is { } method
                ? method(this)
                : Build(registration.Concrete, registration.ExtraArguments, onStack: true);
            if (registration is IFactoryRegistration factory && made is FactoryBase handle)
            {
                handle.Attach(this, factory.ImplementationType is { } impl ? Build(impl, registration.ExtraArguments) : null);
            }
        }
        finally
        {
            _building.Pop();
            registration.Building = false;
        }

        if (registration.Lifetime != Lifetime.Transient)
        {
            registration.Instance = made;
            registration.HasInstance = true;
            if (registration.Lifetime == Lifetime.Single && registration.Method is null)
            {
                _singles[registration.Concrete] = made;
            }
        }

        registration.Created?.Invoke(this, made);
        return made;
    }

    // Apart from Produce, whose every call would otherwise make the lambda's closure.
    private DependencyException Cycle(Registration registration)
    {
        var names = _building.Reverse().SkipWhile(b => b.Registration != registration).Select(b => TypeNames.Of(b.Type));
        return new DependencyException($"Dependency cycle: {string.Join(" -> ", names)} -> {TypeNames.Of(registration.Concrete)}");
    }

    private string Path()
    {
        if (_building.Count == 0)
        {
            return string.Empty;
        }

        return ", needed by " + string.Join(" <- ", _building.Select(b => TypeNames.Of(b.Type)));
    }

    private static string Describe(Type type, string? id) =>
        id is null ? TypeNames.Of(type) : $"{TypeNames.Of(type)} with id \"{id}\"";

    private static Type? ListElement(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }

        if (!type.IsGenericType)
        {
            return null;
        }

        var definition = type.GetGenericTypeDefinition();
        return definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyList<>) ||
               definition == typeof(IReadOnlyCollection<>) || definition == typeof(List<>) ||
               definition == typeof(IList<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    private static object MakeList(Type requested, Type element, List<object> items)
    {
        var array = Array.CreateInstance(element, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            array.SetValue(items[i], i);
        }

        if (requested.IsArray || !requested.GetGenericTypeDefinition().Equals(typeof(List<>)))
        {
            return array;
        }

        return Activator.CreateInstance(requested, array)!;
    }
}
