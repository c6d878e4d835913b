using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Input;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Debugging;

/// <summary>
/// The in-app developer panel: option tabs registered by name, and services (the game's container) registered by
/// type for its options to reach. One per process, as the panel is; <see cref="DebugPanelOverlay"/> shows it.
/// </summary>
public static class DebugPanel
{
    public static bool IsInitialized { get; private set; }

    public static DebugOptionRegistry Options { get; } = new();

    public static DebugServiceRegistry Services { get; } = new();

    public static void Initialize() => IsInitialized = true;

    /// <summary>Forgets every tab and service, for a test that starts the panel afresh.</summary>
    public static void Reset()
    {
        IsInitialized = false;
        Options.Clear();
        Services.Clear();
    }
}

/// <summary>The panel's tabs: each an object whose options the panel shows under the tab's name.</summary>
public sealed class DebugOptionRegistry
{
    private readonly List<(string Name, object Container)> _containers = [];

    public IReadOnlyList<(string Name, object Container)> Containers => _containers;

    public void AddOptionContainer(string name, object container)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(container);
        _containers.Add((name, container));
    }

    public bool RemoveOptionContainer(object container) => _containers.RemoveAll(c => ReferenceEquals(c.Container, container)) > 0;

    internal void Clear() => _containers.Clear();
}

/// <summary>Services the panel's options may ask for, one per type.</summary>
public sealed class DebugServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    public T? Get<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Has<T>()
        where T : class => _services.ContainsKey(typeof(T));

    public void Register<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_services.TryAdd(typeof(T), service))
        {
            throw new InvalidOperationException($"The debug panel already holds a {typeof(T).Name}; unregister it first.");
        }
    }

    public bool Unregister<T>()
        where T : class => _services.Remove(typeof(T));

    internal void Clear() => _services.Clear();
}

/// <summary>
/// The panel on screen: F1 shows and hides a list of its tabs over the game. Attached only by debug builds, so a
/// player never meets it.
/// </summary>
public sealed class DebugPanelOverlay : Behaviour
{
    public const Key ToggleKey = Key.F1;
    public const string ObjectName = "Debug Panel";
    public const string SortingLayerName = "Debug Panel";

    private Canvas? _canvas;
    private TextLabel? _list;

    public bool IsShown => _canvas is { SceneObject.ActiveSelf: true };

    public static DebugPanelOverlay Attach(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var host = engine.CreateObject(ObjectName);
        host.DontDestroyOnLoad();
        return host.AddComponent<DebugPanelOverlay>();
    }

    public void Toggle()
    {
        if (_canvas is null)
        {
            _canvas = UiBuilder.Canvas(Engine, ObjectName + " Canvas", sortingOrder: 1000, scene: Engine.Scenes.PersistentScene);

            // On a sorting layer of its own after every other: the level's canvas is on the UI layer, and drew over the shade.
            Engine.SortingLayers.Add(SortingLayerName);
            _canvas.SortingLayer = SortingLayerName;
            UiBuilder.Image(_canvas, "Background", new Color(0f, 0f, 0f, 0.75f), Vector2.Zero, null, AnchorPreset.StretchAll).LayoutRect.Stretch();
            _list = UiBuilder.Label(_canvas, "Tabs", string.Empty, StandardFonts.Latin, 36, new Vector2(960, 1400), new Vector2(0, -80), AnchorPreset.TopCenter);
            _list.Color = new Color(0.9f, 1f, 0.9f);
            _list.WordWrap = true;
            _canvas.SceneObject.SetActive(false);
        }

        var show = !_canvas.SceneObject.ActiveSelf;
        if (show && _list is not null)
        {
            _list.Text = "Debug panel (F1 closes)\n\n" + string.Join("\n", DebugPanel.Options.Containers.Select(c => c.Name));
        }

        _canvas.SceneObject.SetActive(show);
    }

    protected internal override void Update()
    {
        if (InputHub.Of(Engine).Keyboard.WentDown(ToggleKey))
        {
            Toggle();
        }
    }
}
