/*
 * Maps string keys to templates and turns a template into a live object tree. Register stores the
 * builder, and the Instantiate overloads that take a key find it through Get and pass it to the
 * one that takes a Template. That one keeps a strict order, with activation last, so components
 * attached by the builder stay asleep until the tree is placed and prepared.
 */
using System.Numerics;

namespace Tumbleberry.Platform.Engine;

/// <summary>A reusable object tree: code that builds it under a given root, registered by key.</summary>
public sealed class Template(string key, Action<SceneObject> build)
{
    public string Key { get; } = key;

    internal Action<SceneObject> Build { get; } = build;

    public override string ToString() => Key;
}

public sealed class TemplateRegistry
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    internal TemplateRegistry(GameEngine engine) => this._engine = engine;

    public Template Register(string key, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(build);
        var template = new Template(key, build);
        // Registering a key again replaces its template; objects built earlier keep the old one in
        // their Template property.
        _templates[key] = template;
        return template;
    }

    public bool TryGet(string key, out Template template) => _templates.TryGetValue(key, out template!);

    public Template Get(string key) =>
        _templates.TryGetValue(key, out var t) ? t : throw new KeyNotFoundException($"Template '{key}' is not registered.");

    public SceneObject Instantiate(string key, Transform? parent = null, Action<SceneObject>? beforeEnable = null) =>
        Instantiate(Get(key), Vector3.Zero, 0f, parent, beforeEnable);

    public SceneObject Instantiate(string key, Vector3 position, float rotation, Transform? parent = null, Action<SceneObject>? beforeEnable = null) =>
        Instantiate(Get(key), position, rotation, parent, beforeEnable);

    /// <summary>
    /// Builds the tree inactive, places it, lets <paramref name="beforeEnable"/> see it (injection happens
    /// there), then activates it so Awake and OnEnable run on a finished object.
    /// </summary>
    public SceneObject Instantiate(Template template, Vector3 position, float rotation, Transform? parent = null, Action<SceneObject>? beforeEnable = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = _engine.CreateObject(template.Key, parent?.SceneObject.Scene);
        // Must precede Build: on an active object each added component would be activated at once,
        // before placement and beforeEnable.
        root.SetActive(false);
        root.Template = template;
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
        }

        // If the builder throws, the error is logged and whatever it had built is still placed and
        // activated.
        try
        {
            template.Build(root);
        }
        catch (Exception e)
        {
            Diagnostics.EngineConsole.LogException(e, $"building template '{template.Key}'");
        }

        // A world position, even with a parent: zero under an unrotated, unscaled parent at (3, 0,
        // 0) gives a LocalPosition of (-3, 0, 0).
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        beforeEnable?.Invoke(root);
        // Under an inactive parent this sets only the flag, and the components wake when the
        // parent does.
        root.SetActive(true);
        return root;
    }
}
