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
    private readonly UiMesh mesh = new();
    private readonly MeshBuilder helper = new();
    private Color color = Color.White;
    private bool dirty = true;
    private UiRect builtFor;
    private Color fadeFrom;
    private Color fadeTo;
    private float fadeElapsed;
    private float fadeDuration;
    private bool fadeUnscaled;

    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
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

    internal bool IsFading => fadeDuration > 0 && fadeElapsed < fadeDuration;

    public void SetVerticesDirty() => dirty = true;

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
            fadeDuration = 0;
            return;
        }

        fadeFrom = StateTint;
        fadeTo = target;
        fadeElapsed = 0;
        fadeDuration = duration;
        fadeUnscaled = ignoreTimeScale;
        CanvasSystem.Of(Engine).TrackFade(this);
    }

    public void FadeTintAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        FadeTint(StateTint with { A = alpha }, duration, ignoreTimeScale, useAlpha: true);

    /// <summary>The mesh as it is drawn, rebuilt when needed.</summary>
    public UiMesh GetMesh()
    {
        var rect = LayoutRect.Rect;
        if (!dirty && rect == builtFor && !AlwaysRebuild)
        {
            return mesh;
        }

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

        helper.FillMesh(mesh);
        builtFor = rect;
        dirty = false;
        return mesh;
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

        fadeElapsed += fadeUnscaled ? unscaledDelta : scaledDelta;
        StateTint = Color.Lerp(fadeFrom, fadeTo, fadeElapsed / fadeDuration);
        return IsFading;
    }
}
