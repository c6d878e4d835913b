/*
 * Keeps two independent subscriptions, one to the view's events and one to the property's changes.
 * BindFieldFromView sets up both, the view first. A changed value arrives in
 * OnPropertyValueUpdated, which here drops it while the field is frozen and otherwise hands it to
 * the subclass's UpdateField. Hiding the view drops the property subscription but keeps the
 * reference, so showing it again can push the current value and subscribe once more.
 */
using Game.DataBinding;

namespace UiSystem;

/// <summary>
/// Connects one component of a view to one bindable property: the component follows the property while the
/// view is shown, and is refreshed from it each time the view is shown again.
/// </summary>
public abstract class BaseBindableField<TComponent, TValue>
{
    private TComponent? _component;
    private BindableProperty<TValue>? _bindableProperty;
    private bool _isFrozen;
    private BaseUiView? _baseUiView;
    private bool _isSubscribedToView;
    /// <summary>
    /// True while OnPropertyValueUpdated is subscribed to the property. It goes false when the view
    /// hides even though _bindableProperty stays set, so neither field can stand in for the other.
    /// </summary>
    private bool _isBound;

    protected BaseBindableField(TComponent? component = default)
    {
        _component = component;
    }

    public TComponent? ReferencedComponent
    {
        get => _component;
        set => _component = value;
    }

    public bool IsFrozen => _isFrozen;

    public bool IsBound => _isBound;

    protected BindableProperty<TValue>? BoundProperty => _bindableProperty;

    public virtual void BindFieldFromView(BaseUiView view, BindableProperty<TValue> property)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(property);
        SetUiView(view);
        SetBindableProperty(property);
    }

    public void SetUiView(BaseUiView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        // A repeated call with the same view must stop here, or the handlers would be added twice
        // and one toggle would refresh the field twice.
        if (ReferenceEquals(view, _baseUiView))
        {
            return;
        }

        if (_baseUiView is not null && _isSubscribedToView)
        {
            _baseUiView.OnViewToggled -= OnViewToggled;
            _baseUiView.OnViewDestroyed -= OnViewDestroyed;
        }

        _baseUiView = view;
        view.OnViewToggled += OnViewToggled;
        view.OnViewDestroyed += OnViewDestroyed;
        _isSubscribedToView = true;
    }

    public virtual void SetBindableProperty(BindableProperty<TValue> property)
    {
        ArgumentNullException.ThrowIfNull(property);
        if (ReferenceEquals(property, _bindableProperty))
        {
            return;
        }

        if (_bindableProperty is not null && _isBound)
        {
            _bindableProperty.UnsubscribeFromChanged(OnPropertyValueUpdated);
        }

        _bindableProperty = property;
        _isBound = true;
        property.SubscribeToChanged(OnPropertyValueUpdated);
    }

    public void ClearUiView()
    {
        if (_baseUiView is null)
        {
            return;
        }

        if (_isSubscribedToView)
        {
            _baseUiView.OnViewToggled -= OnViewToggled;
            _baseUiView.OnViewDestroyed -= OnViewDestroyed;
            _isSubscribedToView = false;
        }

        _baseUiView = null;
    }

    public void ClearBindableProperty()
    {
        if (_bindableProperty is null)
        {
            return;
        }

        if (_isBound)
        {
            _bindableProperty.UnsubscribeFromChanged(OnPropertyValueUpdated);
            _isBound = false;
        }

        _bindableProperty = null;
    }

    /// <summary>Shows a value at once, also while frozen, without touching the property.</summary>
    public virtual void ForceFieldValue(TValue value) => UpdateField(value);

    /// <summary>
    /// Goes through OnPropertyValueUpdated rather than UpdateField, so freezing and subclass
    /// overrides still apply. It does nothing while unbound, for example after the view was hidden.
    /// </summary>
    public void RefreshFieldFromProperty()
    {
        if (_isBound && _bindableProperty is not null)
        {
            OnPropertyValueUpdated(_bindableProperty.Value);
        }
    }

    public void Freeze() => _isFrozen = true;

    public void Unfreeze()
    {
        _isFrozen = false;
        // Changes that arrived while frozen were dropped, not stored, so the current value is read
        // again. The flag must be cleared first, or this refresh would be dropped too.
        RefreshFieldFromProperty();
    }

    public virtual void OnPropertyValueUpdated(TValue value)
    {
        if (!_isFrozen)
        {
            UpdateField(value);
        }
    }

    public abstract void UpdateField(TValue value);

    private void OnViewToggled(bool enabled)
    {
        if (!enabled)
        {
            _bindableProperty?.UnsubscribeFromChanged(OnPropertyValueUpdated);
            _isBound = false;
            return;
        }

        if (_bindableProperty is null)
        {
            return;
        }

        OnPropertyValueUpdated(_bindableProperty.Value);
        // A field that is still bound only needed the refresh above; subscribing it again could
        // deliver each change twice.
        if (!_isBound)
        {
            _isBound = true;
            _bindableProperty.SubscribeToChanged(OnPropertyValueUpdated);
        }
    }

    private void OnViewDestroyed() => ClearUiView();
}
