using Game.Scenes;
using Game.Signals;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Services;

/// <summary>
/// Switches between the game's scenes, one at a time: the new scene loads additively and is fully up before
/// every scene loaded earlier is unloaded, then <see cref="OnSceneLoadedSignal"/> announces it. A request during
/// a switch is dropped, not queued; one that cannot load is answered with <see cref="OnSceneLoadRefusedSignal"/>.
/// </summary>
public sealed class SceneLoadingService : ISceneLoadingService, IInitialize, IDisposable
{
    private readonly SignalBus _signalBus;
    private readonly GameEngine _engine;
    private readonly HashSet<SceneType> _loadedScenes = [];
    private readonly List<KeyValuePair<SceneType, string>> _sceneNameByType;
    private readonly SceneType _defaultScene;
    private bool _isLoading;

    public SceneLoadingService(SignalBus signalBus, Config config, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(engine);
        _signalBus = signalBus;
        _engine = engine;
        _defaultScene = config.DefaultScene;
        _sceneNameByType =
        [
            new(SceneType.Gameplay, config.GameplaySceneName),
            new(SceneType.MainMenu, config.MainMenuSceneName),
            new(SceneType.Bootstrap, config.BootstrapSceneName),
            new(SceneType.EndlessMode, config.EndlessModeSceneName),
        ];
    }

    /// <summary>The scene of the last finished switch; <see cref="SceneType.None"/> before the first.</summary>
    public SceneType CurrentlyLoadedScene { get; private set; }

    public bool IsLoading => _isLoading;

    /// <summary>The scene types this service will unload at the next switch.</summary>
    public IReadOnlyCollection<SceneType> LoadedScenes => _loadedScenes;

    public void Initialize()
    {
        _signalBus.Subscribe<RequestLoadSceneSignal>(OnRequestLoadScene);
        var active = GetSceneTypeByName(_engine.Scenes.ActiveScene.Name);
        _loadedScenes.Add(active == SceneType.None ? _defaultScene : active);
    }

    public void Dispose() => _signalBus.TryUnsubscribe<RequestLoadSceneSignal>(OnRequestLoadScene);

    public void OnRequestLoadScene(RequestLoadSceneSignal signal)
    {
        // The switch resumes at the frame's update point whichever context asked for it.
        using var _ = _engine.EnterContext();
        LoadScene(signal.SceneToLoad).Forget(nameof(LoadScene));
    }

    public async Task LoadScene(SceneType sceneType)
    {
        if (_isLoading)
        {
            Logger.Global.Warn(
                "[Scene Loading Service] Trying to load scene \"{0}\" " + "during an active scene transition. Skipping request.", sceneType);
            return;
        }

        var name = NameOf(sceneType);
        if (name is null || !_engine.Scenes.IsRegistered(name))
        {
            // Starting the switch would leave it running for good and refuse every later request.
            Logger.Global.Error("[Scene Loading Service] Scene \"{0}\" has no loadable scene (\"{1}\"). Skipping request.", sceneType, name);

            // Answered at the next frame, once every listener of the request has heard the request itself.
            await _engine.Async.NextFrame();
            if (!_signalBus.IsDisposed)
            {
                _signalBus.Fire(new OnSceneLoadRefusedSignal(sceneType));
            }

            return;
        }

        _isLoading = true;
        try
        {
            await _engine.Scenes.LoadAdditiveAsync(name);
            await UnloadScenesIfLoaded();
            _loadedScenes.Add(sceneType);
        }
        catch
        {
            // Those who wait for the scene (the popup queue) would otherwise wait for good.
            _signalBus.Fire(new OnSceneLoadRefusedSignal(sceneType));
            throw;
        }
        finally
        {
            _isLoading = false;
        }

        CurrentlyLoadedScene = sceneType;
        _signalBus.Fire(new OnSceneLoadedSignal(sceneType));
    }

    public async Task UnloadScenesIfLoaded()
    {
        foreach (var sceneType in _loadedScenes.ToArray())
        {
            await UnloadScene(sceneType, removeFromHashSet: false);
        }

        _loadedScenes.Clear();
    }

    public async Task UnloadScene(SceneType sceneType, bool removeFromHashSet)
    {
        var name = NameOf(sceneType) ?? string.Empty;
        var scene = _engine.Scenes.GetScene(name);
        if (scene is not { IsLoaded: true })
        {
            EngineConsole.LogWarning("Scene [" + name + "] is not currently loaded, but we're trying to unload it.");
        }
        else
        {
            // The oldest instance of the name goes: on a retry that is the scene being left.
            await _engine.Async.AtNextFrame(() =>
            {
                _engine.Scenes.Unload(scene);
                return true;
            });
        }

        if (removeFromHashSet)
        {
            _loadedScenes.Remove(sceneType);
        }
    }

    public SceneType GetSceneTypeByName(string sceneName)
    {
        foreach (var (type, name) in _sceneNameByType)
        {
            if (string.Equals(name, sceneName, StringComparison.Ordinal))
            {
                return type;
            }
        }

        return SceneType.None;
    }

    /// <summary>The type of the engine's active scene, which tells the scenes apart for the UI and the effects.</summary>
    public SceneType GetCurrentSceneType() => GetSceneTypeByName(_engine.Scenes.ActiveScene.Name);

    private string? NameOf(SceneType sceneType)
    {
        foreach (var (type, name) in _sceneNameByType)
        {
            if (type == sceneType)
            {
                return name;
            }
        }

        return null;
    }

    /// <summary>The engine names of the four scenes, and the type assumed for a start scene named otherwise.</summary>
    public sealed class Config
    {
        public SceneType DefaultScene { get; init; } = SceneType.Bootstrap;

        public string BootstrapSceneName { get; init; } = "Bootstrap";

        public string MainMenuSceneName { get; init; } = "MainMenu";

        public string GameplaySceneName { get; init; } = "Gameplay";

        public string EndlessModeSceneName { get; init; } = "EndlessMode";
    }
}
