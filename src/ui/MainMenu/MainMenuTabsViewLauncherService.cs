using System.Numerics;
using Tarnwell.UIEffects;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Game.MainMenuTabs;

/// <summary>The lobby strip's geometry: five screen-wide pages side by side, the gaps between them outside the page positions.</summary>
public sealed class MainMenuTabsViewLauncherService
{
    /// <summary>How many pages the strip holds: they are numbered from 0.</summary>
    public const int PageCount = 5;

    private readonly int _numberOfTabs = PageCount;
    private readonly int _xGapBetweenTabs;
    private readonly int _defaultTab;
    private readonly Vector2 _uiTabScreenPivotPoint;
    private Vector2 _tabScreenSize;

    public MainMenuTabsViewLauncherService(MainMenuTabNavigationConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _xGapBetweenTabs = config.GapBetweenSubViews;
        _defaultTab = config.DefaultTab;
        _uiTabScreenPivotPoint = Vector2.Zero;
    }

    /// <summary>The canvas size the last <see cref="SetupRootView"/> measured.</summary>
    public Vector2 TabScreenSize => _tabScreenSize;

    /// <summary>Measures the canvas above <paramref name="transform"/>; gives the strip's size, pivot and start position.</summary>
    public (Vector2 Size, Vector2 Pivot, Vector2 StartPosition) SetupRootView(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        _tabScreenSize = MainLayerCanvasSize(transform);
        var width = _tabScreenSize.X;
        var size = new Vector2((width * _numberOfTabs) + (_xGapBetweenTabs * (_numberOfTabs - 1)), _tabScreenSize.Y);
        return (size, _uiTabScreenPivotPoint, new Vector2(-width * _defaultTab, 0f));
    }

    /// <summary>A page's strip position; a number past either end gives the end page's.</summary>
    public float GetPagePositionX(int page) => Math.Clamp(page, 0, _numberOfTabs - 1) * -_tabScreenSize.X;

    public static bool IsPage(int page) => page is >= 0 and < PageCount;

    /// <summary>
    /// The main UI layer's canvas: a nested canvas when the layer has one, else the scene's root canvas, which is
    /// what the standard canvas container gives its layers.
    /// </summary>
    public static Vector2 MainLayerCanvasSize(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (UICanvasFinderHelper.FindMainLayerCanvas(transform) is { } layer)
        {
            return layer.Size;
        }

        LayoutRect? root = null;
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                root = canvas.LayoutRect;
            }
        }

        return root?.Size ?? Vector2.Zero;
    }
}
