using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.UiViews;

/// <summary>
/// A menu popup's life with its view model: bound once, its listeners on while it shows and off while it is hidden.
/// A popup may be shown before it is bound and bound while shown; it starts listening once either way.
/// </summary>
public abstract class MenuPopupView<TViewModel> : BaseUiView<TViewModel>
    where TViewModel : class
{
    private readonly List<(Button Button, Action Listener)> _listeners = [];
    private bool _bound;
    private bool _shown;

    protected sealed override void BindFieldsToViewModel()
    {
        _bound = true;
        Bind();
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
        Hide();
    }

    protected override void OnDestroy()
    {
        Hide();
        if (_bound)
        {
            Unbind();
        }

        base.OnDestroy();
    }

    /// <summary>Once, when the view model is handed over: the labels that follow it.</summary>
    protected virtual void Bind()
    {
    }

    /// <summary>Once, when the view goes: lets go of what <see cref="Bind"/> followed.</summary>
    protected virtual void Unbind()
    {
    }

    /// <summary>Each time the popup shows; the buttons it listens to go through <see cref="Listen"/>.</summary>
    protected abstract void OnShown();

    /// <summary>Each time the popup is hidden, after its buttons' listeners are off.</summary>
    protected virtual void OnHidden()
    {
    }

    /// <summary>Listens to a press while the popup shows; a button left out of the layout is skipped.</summary>
    protected void Listen(Button? button, Action listener)
    {
        if (button is null)
        {
            return;
        }

        button.OnClick.AddListener(listener);
        _listeners.Add((button, listener));
    }

    private void Show()
    {
        if (_shown)
        {
            return;
        }

        _shown = true;
        OnShown();
    }

    private void Hide()
    {
        if (!_shown)
        {
            return;
        }

        _shown = false;
        foreach (var (button, listener) in _listeners)
        {
            if (button.IsAlive)
            {
                button.OnClick.RemoveListener(listener);
            }
        }

        _listeners.Clear();
        OnHidden();
    }
}
