using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Ui;

public enum CanvasPlacement
{
    /// <summary>Drawn straight over the screen, after everything else.</summary>
    OverScreen,

    /// <summary>Drawn over the screen in the sorting of its camera's sprites (after them: the UI sorting layer is last).</summary>
    WithCamera,
}

/// <summary>
/// The root of a tree of canvas elements, or (with <see cref="OverrideSorting"/>) a nested tree drawn in a
/// sorting of its own. A root canvas covers the screen; its size in canvas units comes from its scaler.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;

    public CanvasPlacement Placement { get; set; } = CanvasPlacement.OverScreen;

    /// <summary>The camera of a camera-mode canvas; its aspect is the canvas's aspect.</summary>
    public Camera? Camera { get; set; }

    public string SortingLayer { get; set; } = SortingLayers.Default;

    /// <summary>Kept in the 16-bit range the sorting uses.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    /// <summary>A nested canvas draws with its own layer and order instead of its parent canvas's.</summary>
    public bool OverrideSorting { get; set; }

    public LayoutRect LayoutRect => SceneObject.GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRoot => ParentCanvas is null;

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

    public Canvas Root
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
    public bool IsSortingRoot => IsRoot || OverrideSorting;

    /// <summary>Screen pixels per canvas unit, as the scaler decided in the last layout.</summary>
    public float PixelsPerUnit { get; internal set; } = 1f;

    /// <summary>The canvas's size in canvas units (the root's).</summary>
    public Vector2 Size => Root.LayoutRect.Size;

    internal long Sequence { get; set; }

    protected internal override void Awake() => _ = LayoutRect;

    protected internal override void OnEnable() => CanvasSystem.Of(Engine).Register(this);

    protected internal override void OnDisable() => CanvasSystem.Of(Engine).Unregister(this);
}

/// <summary>A canvas's hit testing; a canvas without an enabled pointer receiver (its own or its root's) takes no pointer.</summary>
public sealed class PointerReceiver : Behaviour
{
}

public enum ScaleRule
{
    Fixed,
    ToReference,
}

/// <summary>
/// Decides a root canvas's scale so a screen laid out for <see cref="ReferenceResolution"/> keeps its layout at
/// any window size: the scale is blended between width and height on a log scale by <see cref="MatchHeight"/>
/// (0 matches width, 1 height).
/// </summary>
public sealed class ReferenceScaler : Component
{
    public static readonly Vector2 PortraitReference = new(1080, 1920);

    private float _match;

    public ScaleRule ScaleMode { get; set; } = ScaleRule.ToReference;

    public Vector2 ReferenceResolution { get; set; } = PortraitReference;

    public float MatchHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The scale of <see cref="ScaleRule.Fixed"/>.</summary>
    public float FixedScale { get; set; } = 1f;

    public float ScaleFor(Vector2 screen)
    {
        if (ScaleMode == ScaleRule.Fixed)
        {
            return FixedScale > 0 ? FixedScale : 1f;
        }

        if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            return 1f;
        }

        var logW = MathF.Log2(screen.X / ReferenceResolution.X);
        var logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2, logW + ((logH - logW) * _match));
    }
}

/// <summary>Fades, locks and hides from the pointer a whole subtree.</summary>
public sealed class UiGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksPointer { get; set; } = true;

    /// <summary>Stops the walk up: groups above this one do not apply.</summary>
    public bool IgnoresParents { get; set; }
}
