using System.Numerics;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.MainMenuTabs;

/// <summary>
/// The holder of one lobby page: the main-menu UI manager makes five, places them under the lobby root and starts
/// their set-up without waiting for it; the page is then fitted inside.
/// </summary>
public class MainMenuTabUiView : BaseUiView
{
    public int TabNumber { get; private set; }

    /// <summary>Lays the holder out for tab <paramref name="newTabNumber"/> (0 to 4): one canvas wide, at its place in the strip.</summary>
    public virtual async Task Setup(int newTabNumber)
    {
        TabNumber = newTabNumber;

        // The canvas has its size only once it has laid out, in a later frame.
        await Task.Yield();
        await Engine.Async.NextFrame().ConfigureAwait(true);
        if (!IsAlive || SceneObject.GetComponent<LayoutRect>() is not { } rect)
        {
            return;
        }

        var size = MainMenuTabsViewLauncherService.MainLayerCanvasSize(Transform);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeOffset = size;
        rect.AnchoredPosition = new Vector2(size.X * newTabNumber, 0f);
        Transform.LocalScale = Vector3.One;
        Transform.SiblingIndex = newTabNumber;
    }
}
