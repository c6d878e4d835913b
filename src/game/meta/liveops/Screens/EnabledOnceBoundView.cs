using UiSystem;

namespace Game.Meta.Models;

/// <summary>
/// A view whose work starts at each enable once it is bound: the view base binds it after its first enable, so the
/// first start comes with the binding and every later one with the enable.
/// </summary>
public abstract class EnabledOnceBoundView<TViewModel> : BaseUiView<TViewModel>
    where TViewModel : class
{
    protected bool IsBound { get; private set; }

    protected sealed override void BindFieldsToViewModel()
    {
        IsBound = true;
        if (IsActiveAndEnabled)
        {
            OnEnabledAndBound();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (IsBound)
        {
            OnEnabledAndBound();
        }
    }

    /// <summary>Runs at each enable of a bound view.</summary>
    protected abstract void OnEnabledAndBound();
}
