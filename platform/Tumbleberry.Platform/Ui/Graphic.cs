using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Ui;

/// <summary>
/// A drawn canvas element. It fills a mesh in its own space; the mesh effects on its object then rewrite it.
/// The mesh is rebuilt only when marked dirty or when the element's rectangle changed.
/// </summary>
public abstract class Graphic : Behaviour
{
    private readonly UiMesh mesh = new();
    private readonly VertexHelper helper = new();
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
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a selectable's state transition fades to; multiplies the colour when drawn.</summary>
    public Color StateTint { get; private set; } = Color.White;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The canvas the graphic draws in (the nearest one above or on it).</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The texture the mesh's first texture channel reads, or none for plain colour.</summary>
    public virtual Sprite? MainTexture => null;

    internal bool IsFading => fadeDuration > 0 && fadeElapsed < fadeDuration;

    public void SetVerticesDirty() => dirty = true;

    /// <summary>Fades <see cref="StateTint"/> to a colour; a duration of 0 or less sets it at once.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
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

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(StateTint with { A = alpha }, duration, ignoreTimeScale, useAlpha: true);

    /// <summary>The mesh as it is drawn, rebuilt when needed.</summary>
    public UiMesh GetMesh()
    {
        var rect = RectTransform.Rect;
        if (!dirty && rect == builtFor && !AlwaysRebuild)
        {
            return mesh;
        }

        helper.Clear();
        OnPopulateMesh(helper, rect);
        foreach (var c in SceneObject.Components)
        {
            if (c is IMeshModifier m && c.IsAlive && (c is not Behaviour b || b.Enabled))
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
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>Graphics whose content moves on its own (particles) rebuild every time they are drawn.</summary>
    protected virtual bool AlwaysRebuild => false;

    protected abstract void OnPopulateMesh(VertexHelper vh, UiRect rect);

    protected static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Color32 c, Vector2 uvMin, Vector2 uvMax)
    {
        var i = vh.CurrentVertCount;
        vh.AddVert(min, c, uvMin);
        vh.AddVert(new Vector2(min.X, max.Y), c, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(max, c, uvMax);
        vh.AddVert(new Vector2(max.X, min.Y), c, new Vector2(uvMax.X, uvMin.Y));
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
