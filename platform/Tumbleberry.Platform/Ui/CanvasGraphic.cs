using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Ui;

/// <summary>
/// A drawn canvas element. It fills a mesh in its own space; the mesh effects on its object then rewrite it.
/// The mesh is rebuilt only when marked dirty or when the element's rectangle changed.
/// </summary>
public abstract class CanvasGraphic : Behaviour
{
    // One builder for every graphic of the thread, taken for the length of a rebuild: one of its own in each of the
    // hundreds of graphics a level's load makes was four lists more each, all only scratch.
    [ThreadStatic]
    private static MeshBuilder? _spareBuilder;

    private readonly UiMesh _mesh = new();
    private Color _color = Color.White;
    private bool _dirty = true;
    private UiRect _builtFor;
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeElapsed;
    private float _fadeDuration;
    private bool _fadeUnscaled;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool TakesPointer { get; set; } = true;

    /// <summary>The tint an interactive element's state transition fades to; multiplies the colour when drawn.</summary>
    public Color StateTint { get; private set; } = Color.White;

    public LayoutRect LayoutRect => SceneObject.GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    /// <summary>The canvas the graphic draws in (the nearest one above or on it).</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The texture the mesh's first texture channel reads, or none for plain colour.</summary>
    public virtual Sprite? MainTexture => null;

    internal bool IsFading => _fadeDuration > 0 && _fadeElapsed < _fadeDuration;

    public void SetVerticesDirty() => _dirty = true;

    /// <summary>Fades <see cref="StateTint"/> to a colour; a duration of 0 or less sets it at once.</summary>
    public void FadeTint(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha)
        {
            target = target with { A = StateTint.A };
        }

        if (duration <= 0 || !IsAlive)
        {
            StateTint = target;
            _fadeDuration = 0;
            return;
        }

        _fadeFrom = StateTint;
        _fadeTo = target;
        _fadeElapsed = 0;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
        CanvasSystem.Of(Engine).TrackFade(this);
    }

    public void FadeTintAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        FadeTint(StateTint with { A = alpha }, duration, ignoreTimeScale, useAlpha: true);

    /// <summary>The mesh as it is drawn, rebuilt when needed.</summary>
    public UiMesh GetMesh()
    {
        var rect = LayoutRect.Rect;
        if (!_dirty && rect == _builtFor && !AlwaysRebuild)
        {
            return _mesh;
        }

        // A rebuild within a rebuild finds none free and makes its own.
        var helper = _spareBuilder ?? new MeshBuilder();
        _spareBuilder = null;
        try
        {
            helper.Clear();
            OnPopulateMesh(helper, rect);
            foreach (var c in SceneObject.Components)
            {
                if (c is IMeshEffect m && c.IsAlive && (c is not Behaviour b || b.Enabled))
                {
                    try
                    {
                        m.ModifyMesh(helper);
                    }
                    catch (Exception e)
                    {
                        Diagnostics.EngineConsole.LogException(e, $"mesh effect {c.GetType().Name} on '{SceneObject.Name}'");
                    }
                }
            }

            helper.FillMesh(_mesh);
        }
        finally
        {
            _spareBuilder = helper;
        }

        _builtFor = rect;
        _dirty = false;
        return _mesh;
    }

    /// <summary>Whether a point in the element's own space counts as a hit (beyond being inside the rectangle).</summary>
    public virtual bool HitsAt(Vector2 localPoint) => true;

    /// <summary>Graphics whose content moves on its own (particles) rebuild every time they are drawn.</summary>
    protected virtual bool AlwaysRebuild => false;

    protected abstract void OnPopulateMesh(MeshBuilder vh, UiRect rect);

    protected static void AddQuad(MeshBuilder vh, Vector2 min, Vector2 max, Rgba32 c, Vector2 uvMin, Vector2 uvMax)
    {
        var i = vh.VertexCount;
        vh.AddVertex(min, c, uvMin);
        vh.AddVertex(new Vector2(min.X, max.Y), c, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVertex(max, c, uvMax);
        vh.AddVertex(new Vector2(max.X, min.Y), c, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }

    protected internal override void OnEnable() => SetVerticesDirty();

    /// <summary>Advances the state-tint fade; false once it ended.</summary>
    internal bool StepFade(float scaledDelta, float unscaledDelta)
    {
        if (!IsFading)
        {
            return false;
        }

        _fadeElapsed += _fadeUnscaled ? unscaledDelta : scaledDelta;
        StateTint = Color.Lerp(_fadeFrom, _fadeTo, _fadeElapsed / _fadeDuration);
        return IsFading;
    }
}
