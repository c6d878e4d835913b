/*
 * Pins down the keyed factory's life cycle and its rule for duplicate keys. A factory ignores
 * writes until Init, which sets the override rule and empties it, so each test calls Init before
 * expecting values to stay. SingletonFactory fills itself during Init from the list an initializer
 * returns, and the same rule decides between instances that share a key.
 */
using Tarnwell.Framework.Core.Factory;

namespace Tumbleberry.Tests.Framework.Core.Serialization;

public class FactoryTests
{
    private sealed class NumberFactory : AbstractFactory<string, int>
    {
    }

    private sealed record Instance(string Key, string Label) : ISingletonInstance
    {
        public string GetSingletonKey() => Key;
    }

    /// <summary>
    /// Counts its Init calls so a test can show whether the factory makes any, and builds a new
    /// list on each GetAllData.
    /// </summary>
    private sealed class ListInitializer(params Instance[] instances) : IFactoryInitializer<ISingletonInstance>
    {
        public int InitCalls { get; private set; }

        public void Init() => InitCalls++;

        public List<ISingletonInstance> GetAllData() => [.. instances];
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void Preventing_overrides_keeps_the_first_value(bool preventValueOverride, int kept)
    {
        var factory = new NumberFactory();
        factory.Init(preventValueOverride);

        factory.Add("key", 1);
        factory.Add("key", 2);

        Assert.Equal(kept, factory.Get("key"));
        Assert.Equal(1, factory.Count());
    }

    [Fact]
    public void Before_init_writes_are_ignored_and_reads_are_empty()
    {
        var factory = new NumberFactory();

        // Neither write may throw before Init, and Get then falls back to the default of int, 0.
        factory.Add("key", 1);
        factory.Remove("key");

        Assert.False(factory.IsInitialized());
        Assert.Equal(0, factory.Get("key"));
        Assert.False(factory.Contains("key"));
        Assert.Equal(0, factory.Count());
    }

    [Fact]
    public void Init_again_empties_the_factory_and_destroy_changes_nothing()
    {
        var factory = new NumberFactory();
        factory.Init(false);
        factory.Add("key", 1);

        // Destroy reports success yet leaves the entry in place; only the next Init clears it.
        Assert.True(factory.Destroy());
        Assert.True(factory.Contains("key"));

        factory.Init(true);
        Assert.True(factory.IsInitialized());
        Assert.False(factory.Contains("key"));
        Assert.False(factory.Contains(null));
    }

    [Theory]
    [InlineData(true, "first")]
    [InlineData(false, "second")]
    public void Singletons_sharing_a_key_follow_the_override_rule(bool preventValueOverride, string kept)
    {
        var initializer = new ListInitializer(new Instance("audio", "first"), new Instance("audio", "second"), new Instance("haptics", "only"));
        var factory = new SingletonFactory(initializer);

        factory.Init(preventValueOverride);

        Assert.Equal(kept, ((Instance)factory.Get("audio")!).Label);
        Assert.Equal(2, factory.Count());
        // Init on the factory reads the instances but does not pass the call on to the
        // initializer.
        Assert.Equal(0, initializer.InitCalls);
    }
}
