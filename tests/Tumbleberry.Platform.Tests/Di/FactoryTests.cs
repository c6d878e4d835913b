/*
 * Exercises factories bound in a dependency container, both those that build their product through
 * the container and those that hand the work to a custom maker class. The makers take the
 * container in their constructor and report its name, or are compared by identity, which shows
 * which container a factory belongs to once child containers are involved.
 */
using Tumbleberry.Platform.Di;

namespace Tumbleberry.Platform.Tests.Di;

public sealed class SpawnRequest(int level)
{
    public int Level { get; } = level;
}

public sealed class BoardView(SpawnRequest request, IClock clock)
{
    public SpawnRequest Request { get; } = request;

    public IClock Clock { get; } = clock;

    public string MadeBy { get; set; } = "container";

    /// <summary>
    /// The empty subclass fixes argument and product types and gives the container a type to bind
    /// and resolve.
    /// </summary>
    public sealed class Factory : Factory<SpawnRequest, BoardView>;
}

public sealed class BoardViewMaker(DependencyContainer container) : IFactory<SpawnRequest, BoardView>
{
    public DependencyContainer Container { get; } = container;

    public BoardView Create(SpawnRequest request)
    {
        // The request is passed in by hand, while the clock the constructor also needs has to come
        // from the container.
        var view = Container.Instantiate<BoardView>(request);
        view.MadeBy = Container.Name;
        return view;
    }
}

public sealed class ScopeNamed
{
    public sealed class Factory : Factory<ScopeNamed>;
}

public sealed class ScopeNamedMaker(DependencyContainer container) : IFactory<ScopeNamed>
{
    public string Name { get; } = container.Name;

    public ScopeNamed Create() => new();
}

public class FactoryTests
{
    [Fact]
    public void A_factory_without_implementation_builds_through_the_container()
    {
        var container = new DependencyContainer();
        container.Single<FixedClock>().Expose<IClock>();
        container.Factory<BoardView.Factory>();

        var view = container.Resolve<BoardView.Factory>().Create(new SpawnRequest(3));

        Assert.Equal(3, view.Request.Level);
        Assert.Same(container.Resolve<IClock>(), view.Clock);
    }

    [Fact]
    public void A_custom_implementation_is_built_once_with_the_factory_container()
    {
        var project = new DependencyContainer();
        project.Single<FixedClock>().Expose<IClock>();
        var scene = project.CreateChild("Gameplay");
        // Only the parent binds the clock, so building a view in the child also relies on falling
        // back to the parent.
        scene.Factory<BoardView.Factory>().MadeBy<BoardViewMaker>();

        var factory = scene.Resolve<BoardView.Factory>();
        Assert.Same(factory, scene.Resolve<BoardView.Factory>());
        // The name is that of the child, which shows the maker received the container where the
        // factory was bound.
        Assert.Equal("Gameplay", factory.Create(new SpawnRequest(1)).MadeBy);
    }

    [Fact]
    public void An_inherited_factory_is_copied_into_each_later_child()
    {
        var project = new DependencyContainer();
        // The binding is marked as inherited before the child is created, the order this test
        // covers.
        project.Factory<ScopeNamed.Factory>().MadeBy<ScopeNamedMaker>().InheritedByChildren();
        var scene = project.CreateChild("Gameplay");

        // Falling back to the parent would return the same factory twice; a copied binding gives
        // the child its own, which then stays the same on each resolve.
        Assert.NotSame(project.Resolve<ScopeNamed.Factory>(), scene.Resolve<ScopeNamed.Factory>());
        Assert.Same(scene.Resolve<ScopeNamed.Factory>(), scene.Resolve<ScopeNamed.Factory>());
    }

    [Fact]
    public void An_implementation_must_make_the_factory_product()
    {
        var container = new DependencyContainer();
        // The mismatch surfaces while binding, before anything is resolved.
        var error = Assert.Throws<DependencyException>(() => container.Factory<BoardView.Factory>().MadeBy<ScopeNamedMaker>());
        Assert.Contains("ScopeNamedMaker cannot make Tumbleberry.Platform.Tests.Di.BoardView.Factory", error.Message, StringComparison.Ordinal);
    }
}
