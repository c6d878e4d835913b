using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Bootstrap;

/// <summary>
/// The start-up scene's entry object: on the engine's start it starts the app object and, once the framework is
/// up, runs the scene's context when it was given one; the game's scene starter runs it instead, a frame at a time.
/// </summary>
public sealed class TWAppInit : Behaviour
{
    /// <summary>The start-up scene's context, set when the scene is built.</summary>
    public SceneScope? BootstrapSceneContext { get; set; }

    /// <summary>Set up before its start by the host: which framework start it drives, and what it registers.</summary>
    public Action<TarnwellApp>? ConfigureApp { get; set; }

    protected override void Start() => InitialiseTarnwellApp().Forget(nameof(TWAppInit));

    public async Task InitialiseTarnwellApp()
    {
        var app = TarnwellApp.Instance(Engine);
        ConfigureApp?.Invoke(app);
        await app.Initialize().ConfigureAwait(true);
        BootstrapSceneContext?.Run();
    }
}
