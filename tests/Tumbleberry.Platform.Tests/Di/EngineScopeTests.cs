/*
 * Checks how dependency scopes follow a running engine: a scene whose name has installers
 * registered gets its own context on load, the roles bound there run inside the engine's frame
 * phases, and unloading the scene disposes the context. Tests take an engine, a project scope and
 * a log from Make, register scene content and installers under the same scene name, and load the
 * scene only after that. The log is bound in the project, so injected behaviours and roles write
 * to the very list that the assertions read.
 */
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Tests.Di;

public sealed class PhaseLogger : Behaviour
{
    [Injected]
    public CallLog Log { get; set; } = null!;

    protected internal override void FixedUpdate() => Log.Calls.Add("behaviour fixed");

    protected internal override void Update() => Log.Calls.Add("behaviour update");

    protected internal override void LateUpdate() => Log.Calls.Add("behaviour late");
}

/// <summary>A view made from a template: its dependencies must be there when it wakes.</summary>
public sealed class ScoreView : Behaviour
{
    [Injected]
    public IClock? Clock { get; set; }

    /// <summary>
    /// Recorded while waking, because a look at Clock afterwards could not tell whether it was set
    /// before or after Awake ran.
    /// </summary>
    public bool HadClockOnAwake { get; private set; }

    public bool HadClockOnEnable { get; private set; }

    protected internal override void Awake() => HadClockOnAwake = Clock is not null;

    protected internal override void OnEnable() => HadClockOnEnable = Clock is not null;
}

public class EngineScopeTests
{
    private static (GameEngine Engine, SceneScopes Scopes, CallLog Log) Make()
    {
        // Created outside the container and bound as an instance, so the test holds the same list
        // that gets injected.
        var log = new CallLog();
        var engine = new GameEngine(new EngineOptions { FixedDeltaTime = 0.02 });
        var project = new ProjectScope(
        [
            new DelegateInstaller(c => c.Instance(log)),
            new DelegateInstaller(c => c.Single<FixedClock>().Expose<IClock>()),
        ]);
        var scopes = new SceneScopes(engine, project);
        return (engine, scopes, log);
    }

    [Fact]
    public void Roles_follow_the_frame_phases_after_the_behaviours()
    {
        var (engine, scopes, log) = Make();
        engine.Scenes.Register("Gameplay", scene => scene.CreateObject("logger").AddComponent<PhaseLogger>());
        // Second is bound ahead of First although its constructor needs First, so the expected
        // order can only come from the bindings. First is also exposed as itself because that
        // constructor asks for it by class.
        scopes.Register("Gameplay", _ =>
        [
            new DelegateInstaller(c => c.Single<Second>().ExposeInterfaces()),
            new DelegateInstaller(c => c.Single<First>().ExposeInterfacesAndSelf()),
        ]);
        engine.Scenes.LoadAdditive("Gameplay");
        // Whatever loading and one first frame write is cleared, so the list below holds a single
        // step.
        engine.RunFrames(1);
        log.Calls.Clear();

        // The step is as long as FixedDeltaTime, 0.02, so one fixed phase is expected in it.
        engine.Step(0.02);

        Assert.Equal(
        [
            "behaviour fixed", "fixed Second", "fixed First",
            "behaviour update", "tick Second", "tick First",
            "behaviour late", "late Second", "late First",
        ], log.Calls);
    }

    [Fact]
    public void A_scene_context_is_made_on_load_and_disposed_on_unload()
    {
        var (engine, scopes, log) = Make();
        engine.Scenes.Register("Gameplay", _ => { });
        engine.Scenes.Register("MainMenu", _ => { });
        scopes.Register("Gameplay", _ =>
        [
            new DelegateInstaller(c => c.Single<First>().ExposeInterfacesAndSelf()),
            new DelegateInstaller(c => c.Single<Second>().ExposeInterfaces()),
        ]);

        engine.Scenes.LoadAdditive("MainMenu");
        // MainMenu is loaded but has no installers registered, so it has no context to return.
        Assert.Null(scopes.Get("MainMenu"));
        engine.Scenes.LoadAdditive("Gameplay");
        var scope = scopes.Get("Gameplay")!;
        Assert.True(scope.IsRunning);
        // The scene binds no clock and no engine here: the clock comes from the project, and the
        // engine is the one given to SceneScopes.
        Assert.Same(scopes.Project.Container.Resolve<IClock>(), scope.Container!.Resolve<IClock>());
        Assert.Same(engine, scope.Container.Resolve<GameEngine>());

        log.Calls.Clear();
        engine.Scenes.Unload("Gameplay");
        // Disposal is checked only after one more frame has run. Second was bound last, so it goes
        // first, and both Dispose calls come before the first LateDispose.
        engine.RunFrames(1);

        Assert.Equal(["dispose Second", "dispose First", "late-dispose Second", "late-dispose First"], log.Calls);
        Assert.Null(scopes.Get("Gameplay"));
        Assert.True(scope.IsDisposed);
    }

    [Fact]
    public void Scene_objects_and_template_views_are_injected_before_they_wake()
    {
        var (engine, scopes, _) = Make();
        engine.Templates.Register("score view", root => root.CreateChild("label").AddComponent<ScoreView>());
        engine.Scenes.Register("Gameplay", scene => scene.CreateObject("placed").AddComponent<ScoreView>());
        // Holding back the run leaves a gap after loading in which the placed view can be seen
        // without its clock.
        scopes.Register("Gameplay", _ => [], runOnLoad: false);
        var scene = engine.Scenes.LoadAdditive("Gameplay");
        var placed = scene.RootObjects[0].GetComponent<ScoreView>()!;
        Assert.Null(placed.Clock);

        var scope = scopes.Get(scene)!;
        scope.Run();
        var made = scope.Container!.InstantiateTemplate("score view").GetComponentInChildren<ScoreView>()!;

        Assert.NotNull(placed.Clock);
        Assert.True(made.HadClockOnAwake);
        Assert.True(made.HadClockOnEnable);
    }

    [Fact]
    public void Scene_components_bind_as_instances_in_hierarchy_order()
    {
        var (engine, scopes, _) = Make();
        engine.Scenes.Register("Gameplay", scene =>
        {
            var a = scene.CreateObject("a");
            a.AddComponent<ScoreView>();
            a.CreateChild("b").AddComponent<ScoreView>();
        });
        // The installers are built from the scene being loaded, whose objects must exist by then
        // for their components to be bound.
        scopes.Register("Gameplay", scene => [new DelegateInstaller(c => c.InstancesFromScene<ScoreView>(scene))]);
        var loaded = engine.Scenes.LoadAdditive("Gameplay");

        var views = scopes.Get(loaded)!.Container!.ResolveAll<ScoreView>();

        Assert.Equal(["a", "b"], views.Select(v => v.SceneObject.Name));
    }
}
