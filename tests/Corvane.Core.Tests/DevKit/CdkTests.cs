/*
 * Follows the Cdk container from registration through build to disposal. A Cdk.Builder gathers
 * modules, factories, decorators and disposal actions; Build runs the factories, handing each an
 * Initializer through which it asks for other types, and returns the container. The tests mostly
 * record events in lists and compare their order. Journal, the Initializer's events and the
 * TaskUtil dispatcher factory are static, so tests that use them clear or restore them, and the
 * logging collection covers the shared log setup.
 */
using Corvane.Core.CLogger;
using Corvane.Core.DevKit;
using Corvane.Core.Platform;
using Corvane.Core.Tasks;
using Corvane.Core.Threading;
using Corvane.Core.Util;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Preferences;

namespace Corvane.Core.Tests.DevKit;

// The kit's services live in namespace Corvane.Cdk, which would otherwise hide the container's name here.
using Cdk = Corvane.Core.DevKit.Cdk;

[Collection(KitLoggingCollection.Name)]
public sealed class CdkTests
{
    /// <summary>
    /// The builder registers these settings itself, ahead of what a test adds, so they come first
    /// in the traces and construction events.
    /// </summary>
    private static readonly CdkSettings Settings = new("app", "1.0");

    [Fact]
    public void Modules_are_initialised_once_with_their_prerequisites_first()
    {
        // The list is static and other tests register the same modules, so old lines must go
        // first.
        Journal.Lines.Clear();
        var builder = new Cdk.Builder(Settings);

        // Top needs Left and Right, and both need Base. Prerequisites are walked in declared
        // order, giving Base, Left, Right, Top. The two later calls find their modules already
        // present and add nothing.
        builder.Register<Top>();
        builder.Register<Left>();
        builder.Register<Top>();

        Assert.Equal(["Base", "Left", "Right", "Top"], Journal.Lines);
        Assert.Equal(4, builder.StateDependencies);
    }

    [Fact]
    public void Every_registered_type_is_built_once_in_the_order_of_first_registration()
    {
        var built = new List<string>();
        var builder = new Cdk.Builder(Settings);
        builder.SetFactory(_ => { built.Add("a"); return new A(); });
        builder.SetFactory(i => { built.Add("b"); return new B(i.Get<A>()); });
        builder.SetFactory<C>(_ => { built.Add("first c"); return new C(); });
        // The second factory replaces the first but keeps its place in the order, so C is still
        // built between B and D.
        builder.SetFactory<C>(_ => { built.Add("second c"); return new C(); });
        builder.SetFactory(i => { built.Add("d"); return new D(i.Get<C>(), i.Get<B>()); });

        var cdk = builder.Build(false);

        Assert.Equal(["a", "b", "second c", "d"], built);
        Assert.Same(cdk.Get<A>(), cdk.Get<B>().A);
        Assert.Same(cdk.Get<C>(), cdk.Get<D>().C);
        Assert.Same(Settings, cdk.Get<CdkSettings>());
    }

    [Fact]
    public void A_factory_asking_for_a_type_not_yet_built_builds_it_first()
    {
        var built = new List<string>();
        var builder = new Cdk.Builder(Settings);
        // B is registered first, so the build starts with it. Its request for A runs A's factory
        // in the middle of B's, which is why "a" is recorded before "b".
        builder.SetFactory(i =>
        {
            var a = i.Get<A>();
            built.Add("b");
            return new B(a);
        });
        builder.SetFactory(_ => { built.Add("a"); return new A(); });

        var cdk = builder.Build(false);

        Assert.Equal(["a", "b"], built);
        Assert.Same(cdk.Get<A>(), cdk.Get<B>().A);
    }

    [Fact]
    public void Decorators_apply_in_order_and_the_last_result_is_kept()
    {
        var builder = new Cdk.Builder(Settings);
        builder.SetFactory(_ => new Named("base"));
        builder.AddDecorator<Named>((_, n) => new Named(n.Name + "+first"));
        builder.AddDecorator<Named>((_, n) => new Named(n.Name + "+second"));
        builder.SetFactory(_ => new Named2("plain"));
        builder.AddDecorator<Named2>((_, n) => new Named2("gone"));

        // The result tells whether there was anything to remove, so the second call gives false.
        Assert.True(builder.RemoveDecorators<Named2>());
        Assert.False(builder.RemoveDecorators<Named2>());
        var cdk = builder.Build(false);

        Assert.Equal("base+first+second", cdk.Get<Named>().Name);
        Assert.Equal("plain", cdk.Get<Named2>().Name);
    }

    [Fact]
    public void A_typed_decorator_of_the_wrong_type_fails_the_build()
    {
        var builder = new Cdk.Builder(Settings);
        // The untyped Set accepts an instance that does not fit the type it is filed under. The
        // mismatch surfaces only in Build, when the typed decorator casts the instance.
        builder.Set(typeof(Named), new A());
        builder.AddDecorator<Named>((_, n) => n);

        Assert.Throws<InvalidCastException>(() => builder.Build(false));
    }

    [Fact]
    public void A_cycle_names_the_chain_from_the_innermost_type_outward()
    {
        var builder = new Cdk.Builder(Settings);
        builder.SetFactory(i => new B(i.Get<A>()));
        builder.SetFactory<A>(i => { i.Get<C>(); return new A(); });
        builder.SetFactory<C>(i => { i.Get<B>(); return new C(); });

        var failure = Assert.Throws<InvalidOperationException>(() => builder.Build(false));

        // The build opens B, which asks for A, which asks for C, which asks for B again. The
        // message lists the open factories from the innermost, C -> A -> B, and ends with the type
        // whose request closed the cycle.
        Assert.Equal("Cycle detected when executing factory for B\nC -> A -> B -> B", failure.Message);
    }

    [Fact]
    public void A_factory_asking_for_itself_is_a_cycle()
    {
        var builder = new Cdk.Builder(Settings);
        builder.SetFactory<A>(i => i.Get<A>());

        var failure = Assert.Throws<InvalidOperationException>(() => builder.Build(false));

        Assert.Equal("Cycle detected when executing factory for A\nA -> A", failure.Message);
    }

    [Fact]
    public void The_built_container_never_builds_while_its_initializer_still_can()
    {
        Cdk.Initializer? kept = null;
        var builder = new Cdk.Builder(Settings);
        builder.SetFactory(i => { kept = i; return new A(); });

        var cdk = builder.Build(false);
        // This factory arrives after the build. The container only looks up finished instances, so
        // its Get fails, while the kept initializer can still run the factory and stores the
        // result where the container finds it. D has no factory at all, so it fails there too.
        builder.SetFactory(_ => new C());

        var failure = Assert.Throws<InvalidOperationException>(() => cdk.Get<C>());
        Assert.Equal("Attempting to get C which has not been registered with set or set factory", failure.Message);
        var late = kept!.Get<C>();
        Assert.Same(late, cdk.Get<C>());
        Assert.Equal(
            "Attempting to get D which has not been registered with set or set factory",
            Assert.Throws<InvalidOperationException>(() => kept.Get<D>()).Message);
    }

    [Fact]
    public void A_null_instance_is_kept_like_any_other()
    {
        var calls = 0;
        var builder = new Cdk.Builder(Settings);
        // Null must be recorded as a finished result. If it were taken for "not built yet", Get
        // would throw or run the factory a second time.
        builder.SetFactory<A?>(_ => { calls++; return null; });

        var cdk = builder.Build(false);

        Assert.Null(cdk.Get<A>());
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Each row pairs the expected parameter name with a call made on a new builder. Where a method
    /// takes two arguments, the other one is valid, so only the null can cause the failure.
    /// </summary>
    public static TheoryData<string, Action<Cdk.Builder>> NullArguments => new()
    {
        { "type", b => b.Register(null!) },
        { "type", b => b.SetFactory(null!, _ => null) },
        { "factory", b => b.SetFactory<A>(null!) },
        { "decorator", b => b.AddDecorator<A>(null!) },
        { "type", b => b.RemoveDecorators(null!) },
        { "action", b => b.OnDispose<A>(null!) },
        { "type", b => b.OnDispose(null!, () => { }) },
    };

    [Theory]
    [MemberData(nameof(NullArguments))]
    public void A_missing_argument_is_named(string parameter, Action<Cdk.Builder> act) =>
        Assert.Equal(parameter, Assert.Throws<ArgumentNullException>(() => act(new Cdk.Builder(Settings))).ParamName);

    [Fact]
    public void Disposal_runs_in_reverse_build_order_actions_last_registered_first()
    {
        var journal = new List<string>();
        var builder = new Cdk.Builder(Settings);
        builder.SetFactory(_ => new Tracked("first", journal));
        builder.SetFactory(_ => new Tracked2("second", journal));
        builder.OnDispose<Tracked>(() => journal.Add("first action 1"));
        builder.OnDispose<Tracked>(() => journal.Add("first action 2"));
        var cdk = builder.Build(false);
        // An action added to the finished container joins those added to the builder.
        cdk.OnDispose<Tracked2>(() => journal.Add("second action"));

        cdk.Dispose();

        // Tracked2 was built last, so it goes first. Within a type the actions run before the
        // object's own Dispose, so they can still use it.
        Assert.Equal(["second action", "second disposed", "first action 2", "first action 1", "first disposed"], journal);
        Assert.Throws<InvalidOperationException>(() => cdk.Get<Tracked>());
    }

    [Fact]
    public void An_object_under_several_types_is_disposed_once()
    {
        var journal = new List<string>();
        var shared = new Tracked("shared", journal);
        var builder = new Cdk.Builder(Settings);
        builder.Set(shared);
        // Three registrations lead to one instance. Disposal has to go by the object and not by
        // the registered type, or the journal would hold the line three times.
        builder.SetFactory<IDisposable>(i => i.Get<Tracked>());
        builder.SetFactory<object>(i => i.Get<Tracked>());

        builder.Build(false).Dispose();

        Assert.Equal(["shared disposed"], journal);
    }

    [Fact]
    public void Failing_disposals_are_logged_and_the_rest_still_run()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var journal = new List<string>();
        var builder = new Cdk.Builder(Settings);
        builder.SetFactory(_ => new Tracked("first", journal));
        builder.SetFactory(_ => new Faulty());
        // Registered first, this action runs after "other action". Then Faulty's own Dispose
        // throws too, and the older Tracked is still disposed. Both failures end up in the log and
        // neither reaches the caller.
        builder.OnDispose<Faulty>(() => throw new InvalidOperationException("action"));
        builder.OnDispose<Faulty>(() => journal.Add("other action"));

        builder.Build(false).Dispose();

        Assert.Equal(["other action", "first disposed"], journal);
        Assert.Equal(
            [
                "Exception thrown during registered disposal action Faulty of Faulty: action",
                "Exception thrown during disposal Faulty of Faulty: dispose",
            ],
            scope.Console.Messages.Select(m => m.Message));
    }

    [Fact]
    public void The_build_is_traced_and_construction_announced()
    {
        using var scope = KitLogScope.With("/enable/trace/Corvane.Core.DevKit.Cdk/console");
        var started = new List<string>();
        Action<string> onStarted = started.Add;
        // An observer that throws must not stop the build, so the trace below still runs to its
        // last line. The delegate is held in a variable because the same lambda written again
        // would not be removed by the unsubscription.
        Action<string> throwing = _ => throw new InvalidOperationException("observer");
        Cdk.Initializer.OnTypeConstructionStarted += onStarted;
        Cdk.Initializer.OnTypeConstructionFinished += throwing;
        try
        {
            var builder = new Cdk.Builder(Settings);
            builder.SetFactory(_ => new A());
            builder.AddDecorator<A>((_, a) => a);
            builder.Build(false);
        }
        finally
        {
            Cdk.Initializer.OnTypeConstructionStarted -= onStarted;
            Cdk.Initializer.OnTypeConstructionFinished -= throwing;
        }

        Assert.Equal([typeof(CdkSettings).FullName!, typeof(A).FullName!], started);
        // Factories run only in Build, so every registration line comes before the first execution
        // line. The decorator runs between the factory and the "Constructed" line.
        Assert.Equal(
            [
                "Setting factory to CdkSettings", "Setting factory to A", "Adding decorator to A",
                "Executing factory for CdkSettings", "Constructed CdkSettings of CdkSettings",
                "Executing factory for A", "Decorating A", "Constructed A of A",
            ],
            scope.Console.Messages.Select(m => m.Message));
    }

    [Fact]
    public void A_missing_suggested_module_is_warned_and_a_missing_required_one_fails()
    {
        using var scope = KitLogScope.With("/enable/warn/.*/console");
        var suggesting = new Cdk.Builder(Settings);
        suggesting.Register<Left>();
        suggesting.Register<Suggests>();
        var requiring = new Cdk.Builder(Settings);
        requiring.Register<Left>();
        requiring.Register<Requires>();
        // With Right registered the expectation is met, so this build neither throws nor adds a
        // third message.
        var satisfied = new Cdk.Builder(Settings);
        satisfied.Register<Left>();
        satisfied.Register<Right>();
        satisfied.Register<Requires>();

        suggesting.Build(true);
        var failure = Assert.Throws<ApplicationException>(() => requiring.Build(true));
        satisfied.Build(true);

        // The if-present name matches whatever its case, and is quoted as the attribute spells it.
        static string Tail(string left) =>
            " Right if " + left + " is registered. Please either register the package Some.Package containing Right or remove the package Other containing " + left;
        Assert.Equal("The class Requires requires" + Tail("left"), failure.Message);
        // The required case logs its warning as well as throwing, which is why two messages are
        // expected.
        Assert.Equal(
            ["The class Suggests suggests" + Tail("Left") + " to remove this warning.", "The class Requires suggests" + Tail("left") + " to remove this warning."],
            scope.Console.Messages.Select(m => m.Message));
        Assert.All(scope.Console.Messages, m => Assert.EndsWith("DependencyUnionExpectedAttribute", m.Name, StringComparison.Ordinal));
    }

    [Fact]
    public void The_core_modules_share_one_lifecycle_and_give_the_dispatchers_heart_beat()
    {
        var builder = new Cdk.Builder(Settings);
        builder.Register<CdkDependencyCoreUtil>();
        builder.Register<CdkDependencyCorePlatform>();

        using var cdk = builder.Build(true);

        Assert.IsType<SingleThreadDispatcher>(cdk.Get<ThreadDispatcherBase>());
        Assert.IsType<InMemoryPreferences>(cdk.Get<PreferencesBase>());
        // All three types must give the same object; with separate ones, a change reported to the
        // producer would not reach those listening on the consumer.
        Assert.Same(cdk.Get<ApplicationLifecycle>(), cdk.Get<IApplicationLifecycleProducer>());
        Assert.Same(cdk.Get<ApplicationLifecycle>(), cdk.Get<IApplicationLifecycleConsumer>());
        Assert.NotNull(cdk.Get<IHeartBeat>());
        Assert.IsType<DeviceInfoCacheDecorator>(cdk.Get<DeviceInfoBase>());
    }

    [Fact]
    public void The_engine_module_puts_the_kit_on_the_engine()
    {
        using var engine = new GameEngine();
        // A unique path under the temp folder keeps the test away from real preferences. The store
        // is added to the engine before the modules are registered, so the kit picks up this one
        // and the test can read back what it wrote.
        var store = new DevicePreferences(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "prefs.json"));
        engine.GetOrAddExtension(_ => store);
        var builder = new Cdk.Builder(Settings);
        builder.Set(engine);
        builder.Register<CdkDependencyCoreUtil>();
        builder.Register<CdkDependencyCoreUtilEngine>();
        builder.Register<CdkDependencyCoreTasks>();

        var cdk = builder.Build(true);
        try
        {
            var dispatcher = Assert.IsType<EngineThreadDispatcher>(cdk.Get<ThreadDispatcherBase>());
            Assert.Same(dispatcher.GenerateHeartBeat(), cdk.Get<IHeartBeat>());
            cdk.Get<PreferencesBase>().SetLong("l", 3);
            // The long is held in the engine's store as text.
            Assert.Equal("3", store.GetString("l"));

            // A delay ended off the main thread completes on the engine's next frame.
            Task? delayed = null;
            var poster = new Thread(() => delayed = TaskUtil.Delay(TimeSpan.Zero));
            poster.Start();
            // Joining ensures that the delay has been requested and the variable assigned. No
            // frame has run yet, so the task must still be open even for a zero delay.
            poster.Join();
            Assert.False(delayed!.IsCompleted);
            engine.RunFrame();
            Assert.True(delayed.IsCompletedSuccessfully);
        }
        finally
        {
            // The factory is static and would outlive this engine, so it is cleared for later
            // tests. The dispatcher is disposed here, before the using declaration disposes the
            // engine.
            TaskUtil.SetThreadDispatcherFactory(null);
            cdk.Get<ThreadDispatcherBase>().Dispose();
        }
    }

    /// <summary>
    /// Modules are registered by type alone, so a test cannot hand them a list; a static one is how
    /// they report.
    /// </summary>
    private static class Journal
    {
        public static List<string> Lines { get; } = [];
    }

    private sealed class Base : Cdk.Dependency
    {
        public override void Init(Cdk.Builder builder) => Journal.Lines.Add("Base");
    }

    private sealed class Left : Cdk.Dependency<Base>
    {
        public override void Init(Cdk.Builder builder) => Journal.Lines.Add("Left");
    }

    private sealed class Right : Cdk.Dependency<Base>
    {
        public override void Init(Cdk.Builder builder) => Journal.Lines.Add("Right");
    }

    private sealed class Top : Cdk.Dependency<Left, Right>
    {
        public override void Init(Cdk.Builder builder) => Journal.Lines.Add("Top");
    }

    /// <summary>
    /// Each name splits at its last dot into package and class, so "Some.Package.Right" means class
    /// Right in Some.Package. The first name is the module whose presence triggers the check, the
    /// second the one then expected. The flag decides between a warning alone and a failed build.
    /// </summary>
    [Cdk.DependencyUnionExpected("Other.Left", "Some.Package.Right", false)]
    private sealed class Suggests : Cdk.Dependency
    {
        public override void Init(Cdk.Builder builder)
        {
        }
    }

    [Cdk.DependencyUnionExpected("Other.left", "Some.Package.Right", true)]
    private sealed class Requires : Cdk.Dependency
    {
        public override void Init(Cdk.Builder builder)
        {
        }
    }

    private sealed class A;

    private sealed class B(A a)
    {
        public A A { get; } = a;
    }

    private sealed class C;

    private sealed class D(C c, B b)
    {
        public C C { get; } = c;

        public B B { get; } = b;
    }

    private sealed record Named(string Name);

    /// <summary>
    /// The container files instances by type, so a second type is needed to hold a second value of
    /// the same shape beside Named.
    /// </summary>
    private sealed record Named2(string Name);

    private class Tracked(string name, List<string> journal) : IDisposable
    {
        public void Dispose() => journal.Add(name + " disposed");
    }

    /// <summary>
    /// Gives the disposal test a second type to register, with the disposal behaviour inherited
    /// unchanged.
    /// </summary>
    private sealed class Tracked2(string name, List<string> journal) : Tracked(name, journal);

    private sealed class Faulty : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("dispose");
    }
}
