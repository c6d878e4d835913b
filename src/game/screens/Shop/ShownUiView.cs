using UiSystem;

namespace Game.Shop;

/// <summary>
/// A view whose work runs while it is shown: it starts once the view is both bound and enabled, whichever comes
/// last, and stops when it is disabled. A view may be shown before it is bound and bound while shown.
/// </summary>
public abstract class ShownUiView<TViewModel> : BaseUiView<TViewModel>
    where TViewModel : class
{
    private bool _bound;
    private bool _shown;

    protected override void BindFieldsToViewModel()
    {
        _bound = true;
        OnBound();
        if (IsActiveAndEnabled)
        {
            Show();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_bound)
        {
            Show();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!_shown)
        {
            return;
        }

        _shown = false;
        OnHidden();
    }

    /// <summary>Once, when the view model is bound, before the view is first shown.</summary>
    protected virtual void OnBound()
    {
    }

    protected abstract void OnShown();

    protected abstract void OnHidden();

    private void Show()
    {
        if (_shown)
        {
            return;
        }

        _shown = true;
        OnShown();
    }
}
