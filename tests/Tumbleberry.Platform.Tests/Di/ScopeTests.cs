/*
 * Covers the life of a container and of the project and scene scopes built on it: starting,
 * ticking in phases, and disposing. Probe classes implement the role interfaces and append a line
 * to a shared CallLog for each call, so a test can compare the whole sequence in one assertion. A
 * scene scope is a child of its project: running it starts the project, ticking the project
 * reaches it, and lookups it cannot answer go up to the project.
 */
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Platform.Tests.Di;

public sealed class CallLog
{
    public List<string> Calls { get; } = [];
}

/// <summary>
/// Which of these roles a container calls depends on how the subclass is bound: exposing the
/// interfaces makes it take part, binding it under its own type alone does not.
/// </summary>
public abstract class RoleProbe(CallLog log) : IInitialize, ITick, IFixedTick, ILateTick, IDisposable, ILateDispose
{
    protected CallLog Log { get; } = log;

    /// <summary>
    /// The runtime type gives each subclass its own tag, so a call to First is logged as "tick
    /// First".
    /// </summary>
    protected virtual string Tag => GetType().Name;

    public virtual void Initialize() => Log.Calls.Add("init " + Tag);

    public void Tick() => Log.Calls.Add("tick " + Tag);

    public void FixedTick() => Log.Calls.Add("fixed " + Tag);

    public void LateTick() => Log.Calls.Add("late " + Tag);

    public void Dispose()
    {
        Log.Calls.Add("dispose " + Tag);
        GC.SuppressFinalize(this);
    }

    public void LateDispose() => Log.Calls.Add("late-dispose " + Tag);
}

public sealed class First(CallLog log) : RoleProbe(log);

/// <summary>
/// Taking First as a dependency forces it to be created earlier, even when Second is bound before
/// it.
/// </summary>
public sealed class Second(CallLog log, First first) : RoleProbe(log)
{
    public First First { get; } = first;
}

public sealed class Broken(CallLog log) : RoleProbe(log)
{
    /// <summary>
    /// Throws instead of logging, so a test has to look for this probe in the console and not in
    /// the log.
    /// </summary>
    public override void Initialize() => throw new InvalidOperationException("broken initialise 7f3a");
}

public sealed class SceneService(CallLog log, IClock clock) : RoleProbe(log)
{
    public IClock Clock { get; } = clock;
}

/// <summary>Only injected: bound under its own type, so none of its roles are called.</summary>
public sealed class SelfOnly(CallLog log) : RoleProbe(log);

internal sealed class DelegateInstaller(Action<DependencyContainer> install) : IInstaller
{
    public void InstallBindings(DependencyContainer container) => install(container);
}

public class ScopeTests
{
    [Fact]
    public void Roles_run_in_binding_order_and_dispose_in_reverse()
    {
        var log = new CallLog();
        var container = new DependencyContainer();
        container.Instance(log);

        // Second is bound first and needs First: creation follows the need, the roles follow the bindings.
        container.Single<Second>().ExposeInterfacesAndSelf();
        container.Single<First>().ExposeInterfacesAndSelf();
        container.Single<SelfOnly>();

        container.Start();
        container.FixedTick();
        container.Tick();
        container.LateTick();
        // Disposal makes two full passes, each in reverse binding order: Dispose for all roles,
        // then LateDispose for all. A role can therefore still be reached by others during the
        // first pass.
        container.Dispose();

        Assert.Equal(
        [
            "init Second", "init First",
            "fixed Second", "fixed First",
            "tick Second", "tick First",
            "late Second", "late First",
            "dispose First", "dispose Second",
            "late-dispose First", "late-dispose Second",
        ], log.Calls);
    }

    [Fact]
    public void A_failing_role_is_logged_and_the_others_still_run()
    {
        // Capturing has to begin before Start, which reports the exception to the console and does
        // not throw it.
        using var capture = new ConsoleCapture();
        var log = new CallLog();
        var container = new DependencyContainer();
        container.Instance(log);
        // Broken is bound first, so an entry from First proves that the pass went on after the
        // failure.
        container.Single<Broken>().ExposeInterfaces();
        container.Single<First>().ExposeInterfaces();

        container.Start();

        Assert.Contains("init First", log.Calls);
        Assert.True(capture.Has(ConsoleEntryKind.Exception, "broken initialise 7f3a"));
        Assert.True(capture.Has(ConsoleEntryKind.Exception, "Initialize of Tumbleberry.Platform.Tests.Di.Broken"));
    }

    [Fact]
    public void Scene_context_falls_back_to_project_and_dies_with_its_scene()
    {
        var log = new CallLog();
        var project = new ProjectScope(
        [
            new DelegateInstaller(c => c.Instance(log)),
            new DelegateInstaller(c => c.Single<FixedClock>().Expose<IClock>()),
            new DelegateInstaller(c => c.Single<First>().ExposeInterfacesAndSelf()),
        ]);
        var scene = project.CreateScene("Gameplay",
        [
            new DelegateInstaller(c => c.Single<SceneService>().ExposeInterfacesAndSelf()),
            new DelegateInstaller(c => c.Single<Second>().ExposeInterfaces()),
        ]);
        Assert.False(project.IsRunning);

        // Running the first scene brings the project up first.
        scene.Run();
        Assert.True(project.IsRunning);
        Assert.Same(project.Container.Resolve<IClock>(), scene.Container!.Resolve<SceneService>().Clock);
        // First belongs to the project and is initialised before the two scene roles, which follow
        // their own binding order.
        Assert.Equal(["init First", "init SceneService", "init Second"], log.Calls);

        log.Calls.Clear();
        // One tick on the project is enough: it runs its own roles and then those of the running
        // scene.
        project.Tick();
        Assert.Equal(["tick First", "tick SceneService", "tick Second"], log.Calls);

        log.Calls.Clear();
        scene.Dispose();
        // With the scene gone, this tick reaches First only, the last entry expected below.
        project.Tick();
        Assert.Equal(
            ["dispose Second", "dispose SceneService", "late-dispose Second", "late-dispose SceneService", "tick First"],
            log.Calls);
        Assert.Null(project.FindScene("Gameplay"));
        // The disposed scope still hands out its container, but resolving throws, even for a clock
        // that the living project could supply.
        Assert.Throws<ObjectDisposedException>(() => scene.Container.Resolve<IClock>());
    }

    [Fact]
    public void A_scene_context_made_not_to_run_waits_for_its_call()
    {
        var log = new CallLog();
        var project = new ProjectScope([new DelegateInstaller(c => c.Instance(log))]);
        var scene = project.CreateScene("Bootstrap", [new DelegateInstaller(c => c.Single<First>().ExposeInterfaces())]);

        project.Tick();
        Assert.Empty(log.Calls);
        // The container does not exist before Run, so no binding has been installed and the tick
        // above had nothing to call.
        Assert.Null(scene.Container);

        scene.Run();
        // A second Run must do nothing, or First would be initialised twice.
        scene.Run();
        Assert.Equal(["init First"], log.Calls);
    }

    [Fact]
    public void An_installer_can_bind_on_what_the_parent_already_has()
    {
        var project = new ProjectScope([new DelegateInstaller(c => c.Instance("from project"))]);
        var bound = new List<string>();
        var conditional = new DelegateInstaller(c =>
        {
            // The lookup includes the parent, so a value bound in the project stops the installer
            // from adding its own.
            if (!c.TryResolve<string>(out var existing))
            {
                existing = "made here";
                c.Instance(existing);
            }

            bound.Add(existing);
        });

        project.CreateScene("Debug", [conditional]).Run();
        // This project binds no string, so the same installer takes the other branch and binds
        // "made here".
        new ProjectScope().CreateScene("Debug", [conditional]).Run();

        Assert.Equal(["from project", "made here"], bound);
    }
}
