using System.Numerics;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Tween;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.MainMenuTabs;

/// <summary>
/// The lobby root (the <c>Lobby</c> screen): the strip of pages under <see cref="ContainerRect"/>, which slides to the
/// selected page, and the tab bar with one button per page and a highlight behind the selected one.
/// </summary>
public class MainMenuRootForTabsView : BaseUiView
{
    /// <summary>How much larger the selected tab's button is drawn than the others.</summary>
    public const float SelectedButtonScale = 1.15f;

    private IMainMenuRootForTabsViewModel? _viewModel;
    private readonly List<Action> _buttonListeners = [];
    private bool _listensToPage;

    /// <summary>The strip that holds the tab holders side by side; the template sets it.</summary>
    public LayoutRect? ContainerRect { get; set; }

    /// <summary>One button per page, in page order.</summary>
    public List<Button> NavigationButtons { get; } = [];

    /// <summary>The highlight behind the selected button.</summary>
    public Transform? BackgroundImageSelection { get; set; }

    /// <summary>Where the highlight goes for each page, in page order.</summary>
    public List<Transform> PerButtonSelectionPositionsReferences { get; } = [];

    /// <summary>Units a second the highlight moves at.</summary>
    public float NavigationBackgroundMoveSpeed { get; set; } = 4000f;

    public Ease NavigationBackgroundMoveEase { get; set; } = Ease.OutQuad;

    /// <summary>The strip's view model; a root made without one lays nothing out.</summary>
    [Injected]
    public void Construct([Injected(Optional = true)] IMainMenuRootForTabsViewModel? viewModel = null)
    {
        if (viewModel is null)
        {
            return;
        }

        _viewModel = viewModel;
        SetupRoot(viewModel).Forget("[MainMenuRootForTabsView] lobby set-up");
        for (var j = 0; j < NavigationButtons.Count; j++)
        {
            var page = j;
            void OnClick() => viewModel.ChangeTargetPage(page);
            NavigationButtons[j].OnClick.AddListener(OnClick);
            _buttonListeners.Add(OnClick);
        }
    }

    protected override void OnDestroy()
    {
        if (_viewModel is not null)
        {
            if (_listensToPage)
            {
                _viewModel.CurrentTargetPage.UnsubscribeFromChanged(OnTargetPageChanged);
            }

            for (var j = 0; j < _buttonListeners.Count && j < NavigationButtons.Count; j++)
            {
                NavigationButtons[j].OnClick.RemoveListener(_buttonListeners[j]);
            }
        }

        base.OnDestroy();
    }

    // The canvas lays out in the frames after the root is made; measuring before that would read a zero size.
    private async Task SetupRoot(IMainMenuRootForTabsViewModel viewModel)
    {
        await Task.Yield();
        await Engine.Async.NextFrame().ConfigureAwait(true);
        if (!IsAlive || ContainerRect is not { } container)
        {
            return;
        }

        var (size, pivot, start) = viewModel.SetupRootView(Transform);
        container.AnchorMin = Vector2.Zero;
        container.AnchorMax = Vector2.Zero;
        container.Pivot = pivot;
        container.SizeOffset = size;
        await Task.Yield();
        await Engine.Async.NextFrame().ConfigureAwait(true);
        if (!IsAlive)
        {
            return;
        }

        container.AnchoredPosition = start;
        viewModel.InitializedRootForTabs();
        _listensToPage = true;
        viewModel.CurrentTargetPage.SubscribeToChanged(OnTargetPageChanged);
    }

    private void OnTargetPageChanged(int page)
    {
        if (_viewModel is null || ContainerRect is not { } container)
        {
            return;
        }

        var tweens = TweenRunner.For(Engine);
        tweens.Kill(container);
        var y = container.AnchoredPosition.Y;
        tweens.To(() => container.AnchoredPosition.X, x => container.AnchoredPosition = new Vector2(x, y), _viewModel.NavigateToPage(page),
                _viewModel.GetMainMenuTabNavigationConfig().TimeForNavigationMovement)
            .WithEase(Ease.OutQuad)
            .OwnedBy(container);
        for (var i = 0; i < NavigationButtons.Count; i++)
        {
            var button = NavigationButtons[i].Transform;
            tweens.Kill(button);
            tweens.Scale(button, Vector3.One * (i == page ? SelectedButtonScale : 1f), 0.15f).OwnedBy(button);
        }

        MoveHighlight(tweens, page);
    }

    private void MoveHighlight(TweenRunner tweens, int page)
    {
        if (BackgroundImageSelection?.SceneObject.GetComponent<LayoutRect>() is not { } highlight || page < 0 || page >= PerButtonSelectionPositionsReferences.Count
            || PerButtonSelectionPositionsReferences[page].SceneObject.GetComponent<LayoutRect>() is not { ParentRect: { } bar } target)
        {
            return;
        }

        // The highlight and the button places share the bar; a place's middle is where the highlight's anchor goes.
        tweens.Kill(highlight);
        var middle = ((target.AnchorMin + target.AnchorMax) / 2f) - ((highlight.AnchorMin + highlight.AnchorMax) / 2f);
        var to = (middle * bar.Size) + target.AnchoredPosition;
        var distance = Vector2.Distance(highlight.AnchoredPosition, to);
        var duration = NavigationBackgroundMoveSpeed > 0f ? distance / NavigationBackgroundMoveSpeed : 0f;
        tweens.To(() => highlight.AnchoredPosition, p => highlight.AnchoredPosition = p, to, duration).WithEase(NavigationBackgroundMoveEase).OwnedBy(highlight);
    }
}
