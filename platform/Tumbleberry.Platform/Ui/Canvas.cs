using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Ui;

public enum CanvasRenderMode
{
    /// <summary>Drawn straight over the screen, after everything else.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn over the screen in the sorting of its camera's sprites (after them: the UI sorting layer is last).</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a tree of canvas elements, or (with <see cref="OverrideSorting"/>) a nested tree drawn in a
/// sorting of its own. A root canvas covers the screen; its size in canvas units comes from its scaler.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int sortingOrder;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a camera-mode canvas; its aspect is the canvas's aspect.</summary>
    public Camera? WorldCamera { get; set; }

    public string SortingLayer { get; set; } = SortingLayers.Default;

    /// <summary>Kept in the 16-bit range the sorting uses.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    /// <summary>A nested canvas draws with its own layer and order instead of its parent canvas's.</summary>
    public bool OverrideSorting { get; set; }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } c)
                {
                    return c;
                }
            }

            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p)
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>Whether this canvas starts a draw batch of its own.</summary>
    public bool IsSortingRoot => IsRootCanvas || OverrideSorting;

    /// <summary>Screen pixels per canvas unit, as the scaler decided in the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas's size in canvas units (the root's).</summary>
    public Vector2 Size => RootCanvas.RectTransform.Size;

    internal long Sequence { get; set; }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => CanvasSystem.Of(Engine).Register(this);

    protected internal override void OnDisable() => CanvasSystem.Of(Engine).Unregister(this);
}

/// <summary>A canvas's hit testing; a canvas without an enabled raycaster (its own or its root's) takes no pointer.</summary>
public sealed class CanvasRaycaster : Behaviour
{
}

public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>
/// Decides a root canvas's scale so a screen laid out for <see cref="ReferenceResolution"/> keeps its layout at
/// any window size: the scale is blended between width and height on a log scale by <see cref="MatchWidthOrHeight"/>
/// (0 matches width, 1 height).
/// </summary>
public sealed class CanvasScaler : Component
{
    public static readonly Vector2 PortraitReference = new(1080, 1920);

    private float match;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = PortraitReference;

    public float MatchWidthOrHeight
    {
        get => match;
        set => match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The scale of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    public float ScaleFor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        }

        if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            return 1f;
        }

        var logW = MathF.Log2(screen.X / ReferenceResolution.X);
        var logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2, logW + ((logH - logW) * match));
    }
}

/// <summary>Fades, locks and hides from the pointer a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the walk up: groups above this one do not apply.</summary>
    public bool IgnoreParentGroups { get; set; }
}
