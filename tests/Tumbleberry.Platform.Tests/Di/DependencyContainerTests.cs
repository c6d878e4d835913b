/*
 * Exercises the dependency container through small sample types, from binding and lifetimes to
 * parent and child containers, injection into existing objects and error messages. Each test
 * builds its own container, binds samples, then resolves or instantiates them and checks object
 * identity or a value passed along the chain. The samples depend on one another on purpose: a
 * score needs a clock and another type needs the score, so errors have a path to report. Changing
 * a constructor here therefore changes what several tests prove.
 */
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Platform.Tests.Di;

public interface IClock
{
    int Now { get; }
}

public interface IScore
{
    int Points { get; }
}

public sealed class FixedClock : IClock
{
    /// <summary>
    /// A fixed value, so a 42 read through another object shows that this clock was injected.
    /// </summary>
    public int Now => 42;
}

/// <summary>
/// Keeps the clock it was given visible, so tests can tell which container's binding supplied it.
/// </summary>
public sealed class ScoreService(IClock clock) : IScore
{
    public IClock Clock { get; } = clock;

    public int Points => Clock.Now;
}

/// <summary>
/// Adds a second link above the score, which lets a missing clock be reported with a chain of two
/// consumers.
/// </summary>
public sealed class NeedsScore(IScore score)
{
    public IScore Score { get; } = score;
}

/// <summary>
/// Forms a loop with CycleB: each constructor demands the other, so neither can be built first.
/// </summary>
public sealed class CycleA(CycleB b)
{
    public CycleB B { get; } = b;
}

public sealed class CycleB(CycleA a)
{
    public CycleA A { get; } = a;
}

public interface IPowerUp
{
    string Name { get; }
}

public sealed class Hammer : IPowerUp
{
    public string Name => "hammer";
}

public sealed class Shake : IPowerUp
{
    public string Name => "shake";
}

/// <summary>
/// Asks for the same interface twice, as a list without an id and as one object with an id, to show
/// that the two are looked up separately.
/// </summary>
public sealed class Shop(IReadOnlyList<IPowerUp> all, [Injected("powerup_shake")] IPowerUp shake)
{
    public IReadOnlyList<IPowerUp> All { get; } = all;

    public IPowerUp Shake { get; } = shake;
}

/// <summary>
/// Takes an int and then a string, so arguments passed the other way round can only be matched by
/// type.
/// </summary>
public sealed class LevelRequest(int level, string name)
{
    public int Level { get; } = level;

    public string Name { get; } = name;
}

/// <summary>An object made outside the container, filled through marked members and a method.</summary>
public class TemplateView
{
    /// <summary>
    /// Private and declared on the base class, so filling it through a derived object requires
    /// looking at the base type's own members.
    /// </summary>
    [Injected]
    private IClock? _clock = null;

    /// <summary>
    /// Left null when nothing is bound, where an ordinary marked member would make injection fail.
    /// </summary>
    [Injected(Optional = true)]
    public IPowerUp? Optional { get; set; }

    public IClock? Clock => _clock;

    public IScore? Score { get; private set; }

    public string? Label { get; private set; }

    /// <summary>
    /// The score comes from a binding, while the label can come from an extra argument of the
    /// injection call.
    /// </summary>
    [Injected]
    public void Construct(IScore score, string label)
    {
        Score = score;
        Label = label;
    }
}

public sealed class DerivedView : TemplateView
{
    public bool BaseFilledFirst { get; private set; }

    /// <summary>
    /// Records whether the base's field and method had already been filled when this ran; had the
    /// derived method gone first, the result would be false.
    /// </summary>
    [Injected]
    public void ConstructDerived(IClock clock) => BaseFilledFirst = Clock is not null && Score is not null;
}

/// <summary>
/// Neither constructor is marked, so the container has no rule to choose by and refuses.
/// </summary>
public sealed class TwoConstructors
{
    public TwoConstructors()
    {
    }

    public TwoConstructors(IClock clock) => _ = clock;
}

/// <summary>
/// Has the same constructor as OtherConsumer, so only the consumer's type can explain a different
/// label.
/// </summary>
public sealed class NamedConsumer(string label)
{
    public string Label { get; } = label;
}

public sealed class OtherConsumer(string label)
{
    public string Label { get; } = label;
}

public class DependencyContainerTests
{
    [Fact]
    public void Interfaces_and_self_share_one_single_object()
    {
        var container = new DependencyContainer();
        container.Single<FixedClock>().ExposeInterfacesAndSelf();
        container.Single<ScoreService>().ExposeInterfacesAndSelf();

        var score = container.Resolve<IScore>();
        Assert.Same(score, container.Resolve<ScoreService>());
        // The concrete type and the interface lead to one clock, even though the score asked for
        // it by interface.
        Assert.Same(container.Resolve<FixedClock>(), ((ScoreService)score).Clock);
        Assert.Equal(42, score.Points);
    }

    [Fact]
    public void Lifetimes_differ_in_how_many_objects_they_make()
    {
        var container = new DependencyContainer();
        container.Transient<FixedClock>().Expose<IClock>();
        Assert.NotSame(container.Resolve<IClock>(), container.Resolve<IClock>());

        // Two single bindings of one type share the object; two cached bindings do not.
        var singles = new DependencyContainer();
        // Two separate binding statements, yet one object, because single bindings share by
        // concrete type.
        singles.Single<FixedClock>().Expose<IClock>();
        singles.Single<FixedClock>().ExposeSelf();
        Assert.Same(singles.Resolve<IClock>(), singles.Resolve<FixedClock>());

        var cached = new DependencyContainer();
        // The same pair of statements with cached bindings: each keeps its own object.
        cached.Cached<FixedClock>().Expose<IClock>();
        cached.Cached<FixedClock>().ExposeSelf();
        Assert.NotSame(cached.Resolve<IClock>(), cached.Resolve<FixedClock>());
    }

    [Fact]
    public void Bindings_by_id_and_lists_keep_binding_order()
    {
        var container = new DependencyContainer();
        container.Single<Hammer>().Expose<IPowerUp>().WithId("powerup_hammer");
        container.Single<Shake>().Expose<IPowerUp>().WithId("powerup_shake");
        var first = new Hammer();
        var second = new Hammer();
        container.Instance<IPowerUp>(first);
        container.Instance<IPowerUp>(second);

        Assert.Equal("shake", container.Resolve<IPowerUp>("powerup_shake").Name);
        var shop = container.Instantiate<Shop>();
        // The list holds only the bindings without an id, in the order they were made; the named
        // hammer and shake are left out.
        Assert.Equal([first, second], shop.All);
        Assert.Equal("shake", shop.Shake.Name);
        Assert.False(container.HasBinding<IPowerUp>("powerup_fertilizer"));
    }

    [Fact]
    public void Containers_indexed_in_turn_on_one_thread_each_answer_with_their_own_bindings()
    {
        var first = new DependencyContainer();
        first.Single<Hammer>().Expose<IPowerUp>().WithId("powerup_hammer");
        first.Single<Shake>().Expose<IPowerUp>().WithId("powerup_shake");
        // This query makes the container index its bindings before the second one is built, which
        // sets up the interleaving under test.
        Assert.True(first.HasBinding<IPowerUp>("powerup_hammer"));

        var second = new DependencyContainer();
        second.Single<Shake>().Expose<IPowerUp>();
        Assert.Equal("shake", second.Resolve<IPowerUp>().Name);
        Assert.False(second.HasBinding<IPowerUp>("powerup_hammer"));

        // The first, indexed again after the second, still holds its own and nothing of the second's.
        first.Single<FixedClock>().ExposeSelf();
        // The binding added just above came after earlier lookups, so the container has to take in
        // new bindings and still keep the old ones.
        Assert.Equal("hammer", first.Resolve<IPowerUp>("powerup_hammer").Name);
        // Its power-ups all have ids. A true here could only come from the second container's
        // binding without one.
        Assert.False(first.HasBinding<IPowerUp>());
    }

    [Fact]
    public void Child_resolves_through_parent_and_shadows_it()
    {
        var project = new DependencyContainer();
        project.Single<FixedClock>().Expose<IClock>();
        project.Instance("project label");
        var scene = project.CreateChild("Gameplay");
        scene.Instance("scene label");

        Assert.Same(project.Resolve<IClock>(), scene.Resolve<IClock>());
        Assert.Equal("scene label", scene.Resolve<string>());
        Assert.Equal("project label", project.Resolve<string>());
        // Resolving one string takes the nearest container's binding, but resolving all gathers
        // both, the parent's first.
        Assert.Equal(["project label", "scene label"], scene.ResolveAll<string>());
    }

    [Fact]
    public void A_singleton_of_the_parent_is_built_with_the_parent_bindings()
    {
        var project = new DependencyContainer();
        // Bound before the clock it needs; that works because nothing is built until it is
        // resolved.
        project.Single<ScoreService>().Expose<IScore>();
        project.Single<FixedClock>().Expose<IClock>();
        var scene = project.CreateChild("Gameplay");
        var sceneClock = new FixedClock();
        scene.Instance<IClock>(sceneClock);

        var score = (ScoreService)scene.Resolve<IScore>();
        // The request came through the scene, but the singleton belongs to the project and must
        // use its clock. Otherwise an object that outlives the scene would hold on to one of the
        // scene's objects.
        Assert.NotSame(sceneClock, score.Clock);
    }

    /// <summary>
    /// Each row holds the bindings to make, the call that must fail and a fragment of the message.
    /// Consumer chains read from the inside out: "ScoreService &lt;- NeedsScore" means the score
    /// lacked its clock while being built for NeedsScore.
    /// </summary>
    public static TheoryData<Action<DependencyContainer>, Func<DependencyContainer, object>, string> Failures => new()
    {
        { c => c.Single<NeedsScore>(), c => c.Resolve<NeedsScore>(),
            "No binding of Tumbleberry.Platform.Tests.Di.IScore in container 'Project' or its parents, needed by Tumbleberry.Platform.Tests.Di.NeedsScore" },
        { c => { c.Single<CycleA>(); c.Single<CycleB>(); }, c => c.Resolve<CycleA>(),
            "Dependency cycle: Tumbleberry.Platform.Tests.Di.CycleA -> Tumbleberry.Platform.Tests.Di.CycleB -> Tumbleberry.Platform.Tests.Di.CycleA" },
        { c => { c.Single<Hammer>().Expose<IPowerUp>(); c.Single<Shake>().Expose<IPowerUp>(); }, c => c.Resolve<IPowerUp>(),
            "Ambiguous binding: 2 bindings of Tumbleberry.Platform.Tests.Di.IPowerUp in container 'Project'" },
        { c => c.Single<Hammer>().Expose<IPowerUp>().WithId("powerup_hammer"), c => c.Resolve<IPowerUp>(),
            "No binding of Tumbleberry.Platform.Tests.Di.IPowerUp in container 'Project'" },
        { _ => { }, c => c.Resolve<FixedClock>(), "No binding of Tumbleberry.Platform.Tests.Di.FixedClock" },
        { c => c.Single<Hammer>().Expose<IPowerUp>().WithId("powerup_hammer"), c => c.Instantiate<Shop>(),
            "No binding of Tumbleberry.Platform.Tests.Di.IPowerUp with id \"powerup_shake\" in container 'Project' or its parents, needed by Tumbleberry.Platform.Tests.Di.Shop" },
        { c => c.Single<ScoreService>().Expose<IScore>(), c => c.Instantiate<NeedsScore>(),
            "No binding of Tumbleberry.Platform.Tests.Di.IClock in container 'Project' or its parents, needed by Tumbleberry.Platform.Tests.Di.ScoreService <- Tumbleberry.Platform.Tests.Di.NeedsScore" },
        { _ => { }, c => c.Instantiate<TwoConstructors>(), "has 2 public constructors; mark the one to use with [Injected]" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_name_the_types(Action<DependencyContainer> bind, Func<DependencyContainer, object> act, string expected)
    {
        // Created without a name, it calls itself 'Project', as the expected messages show.
        var container = new DependencyContainer();
        // Kept outside the assertion, so an exception thrown while binding fails the test instead
        // of passing for the expected one.
        bind(container);
        var error = Assert.Throws<DependencyException>(() => act(container));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_resolve_leaves_the_container_usable()
    {
        var container = new DependencyContainer();
        container.Single<CycleA>();
        container.Single<CycleB>();
        Assert.Throws<DependencyException>(() => container.Resolve<CycleA>());
        // Binding still works after the failure, and the new type resolves normally.
        container.Single<FixedClock>();
        Assert.Equal(42, container.Resolve<FixedClock>().Now);
        var again = Assert.Throws<DependencyException>(() => container.Resolve<CycleB>());
        // The path must start at CycleB. Entries left over from the failed CycleA attempt would
        // show up in front of it.
        Assert.StartsWith("Dependency cycle: Tumbleberry.Platform.Tests.Di.CycleB ->", again.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Instantiate_matches_extra_arguments_by_type_before_bindings()
    {
        var container = new DependencyContainer();
        container.Instance("bound");
        // The arguments come in the opposite order to the constructor's parameters, and "given"
        // wins over the bound string of the same type.
        var request = container.Instantiate<LevelRequest>("given", 7);
        Assert.Equal(7, request.Level);
        Assert.Equal("given", request.Name);
    }

    [Fact]
    public void Inject_fills_marked_members_and_methods_base_first()
    {
        var container = new DependencyContainer();
        container.Single<FixedClock>().Expose<IClock>();
        container.Single<ScoreService>().Expose<IScore>();
        var view = new DerivedView();

        // The view already exists, so only its marked members and methods are filled; the string
        // is offered to any parameter of that type.
        container.Inject(view, "label");

        Assert.NotNull(view.Clock);
        Assert.NotNull(view.Score);
        Assert.Equal("label", view.Label);
        // No power-up is bound, and the optional property accepts that without an error.
        Assert.Null(view.Optional);
        Assert.True(view.BaseFilledFirst);
    }

    [Fact]
    public void A_binding_for_one_consumer_reaches_only_that_consumer()
    {
        var container = new DependencyContainer();
        container.Instance("general");
        // The restriction keeps two string bindings from being ambiguous: the named consumer gets
        // the narrower one, and everyone else sees just the general one.
        container.Instance("Metagame").OnlyFor<NamedConsumer>();

        Assert.Equal("Metagame", container.Instantiate<NamedConsumer>().Label);
        Assert.Equal("general", container.Instantiate<OtherConsumer>().Label);
        // A direct resolve has no consumer, so the restricted binding does not apply.
        Assert.Equal("general", container.Resolve<string>());
    }

    [Fact]
    public void Sub_container_and_creation_callback()
    {
        var container = new DependencyContainer();
        var created = new List<object>();
        // The clock is built inside a nested container, and only the interface is exposed outside.
        // The concrete type stays hidden, as the check before the start confirms.
        container.Single<FixedClock>().Expose<IClock>().FromSubContainer(sub => sub.Single<FixedClock>());
        container.Single<ScoreService>().Expose<IScore>().AfterCreate((_, s) => created.Add(s)).AtStart();
        Assert.False(container.HasBinding<FixedClock>());

        // Builds the score now instead of at its first resolve, which is when the callback adds it
        // to the list.
        container.Start();

        Assert.Single(created);
        Assert.Same(created[0], container.Resolve<IScore>());
        // Checked again after the resolve: the existing object was returned, so the callback did
        // not run twice.
        Assert.Single(created);
    }

    [Fact]
    public void The_container_injects_itself_and_a_disposed_one_refuses()
    {
        var container = new DependencyContainer();
        var child = container.CreateChild("Scene");
        // A container answers with itself, not its parent, when asked for its own type.
        Assert.Same(child, child.Resolve<DependencyContainer>());
        // Disposing the parent takes its children with it. Afterwards even resolving the container
        // itself throws.
        container.Dispose();
        Assert.True(child.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => container.Resolve<DependencyContainer>());
    }
}
