using Tarnwell.Framework.Core.Collections;

namespace Tarnwell.Framework.Core.Factory;

public interface IFactory
{
    void Init(bool preventValueOverride);

    bool Destroy();

    bool IsInitialized();
}

/// <summary>A registry of values by key, switched on by <see cref="Init"/>; before that it ignores writes.</summary>
public abstract class AbstractFactory<TKey, TValue> : IFactory
    where TKey : notnull
{
    private bool _initialized;
    private KeyValueContainer<TKey, TValue>? _factoryDataMap;
    private bool _preventValueOverride;

    /// <summary>Starts with an empty registry, dropping any earlier content.</summary>
    public virtual void Init(bool preventValueOverride)
    {
        _factoryDataMap = new KeyValueContainer<TKey, TValue>();
        _preventValueOverride = preventValueOverride;
        _initialized = true;
    }

    public virtual bool Destroy() => true;

    public virtual bool IsInitialized() => _initialized;

    public void Add(TKey objectKey, TValue objectValue) =>
        _factoryDataMap?.Put(objectKey, objectValue, updateIfExists: !_preventValueOverride);

    public TValue? Get(TKey objectKey) => _factoryDataMap is null ? default : _factoryDataMap.Get(objectKey);

    public void Remove(TKey objectKey) => _factoryDataMap?.Remove(objectKey);

    public bool Contains(TKey? objectKey) => _factoryDataMap?.Contains(objectKey) ?? false;

    public int Count() => _factoryDataMap?.Count() ?? 0;
}

public interface IFactoryInitializer<T>
{
    void Init();

    List<T> GetAllData();
}

public interface ISingletonInstance
{
    string GetSingletonKey();
}

/// <summary>A factory of singletons keyed by their own key, filled from an initialiser at <see cref="Init"/>.</summary>
public class SingletonFactory : AbstractFactory<string, ISingletonInstance>
{
    private readonly IFactoryInitializer<ISingletonInstance> _initializer;

    public SingletonFactory(IFactoryInitializer<ISingletonInstance> initializer)
    {
        ArgumentNullException.ThrowIfNull(initializer);
        _initializer = initializer;
    }

    /// <summary>Empties the factory and adds the initialiser's instances in list order (its own Init is not called).</summary>
    public override void Init(bool preventValueOverride)
    {
        base.Init(preventValueOverride);
        foreach (var instance in _initializer.GetAllData() ?? [])
        {
            Add(instance.GetSingletonKey(), instance);
        }
    }
}
