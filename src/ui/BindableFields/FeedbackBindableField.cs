using FeedbackSystem.Core;
using Game.DataBinding;
using Tumbleberry.Platform.Engine;

namespace UiSystem;

/// <summary>
/// A bindable field that plays one feedback list before each update and another after it. Every change starts
/// its own sequence; overlapping sequences are not queued, the one that writes last wins.
/// </summary>
public abstract class FeedbackBindableField<TComponent, TValue> : BaseBindableField<TComponent, TValue>
    where TComponent : Component
{
    protected FeedbackBindableField(TComponent? component = null)
        : base(component)
    {
    }

    public FeedbacksClass PreUpdateFeedbacks { get; set; } = new();

    public FeedbacksClass PostUpdateFeedbacks { get; set; } = new();

    /// <summary>Plays the feedbacks even when the incoming value equals the current one.</summary>
    public bool ForceFeedbacks { get; set; }

    public override void BindFieldFromView(BaseUiView view, BindableProperty<TValue> property)
    {
        var reference = ReferencedComponent?.SceneObject;
        PreUpdateFeedbacks.Init(reference);
        PostUpdateFeedbacks.Init(reference);
        base.BindFieldFromView(view, property);
    }

    /// <remarks>The force flag belongs to the shared property, so it changes what every listener of it hears.</remarks>
    public override void SetBindableProperty(BindableProperty<TValue> property)
    {
        base.SetBindableProperty(property);
        property.ForceInvoke = ForceFeedbacks;
    }

    public override void OnPropertyValueUpdated(TValue value)
    {
        if (!IsFrozen)
        {
            UniOnPropertyValueUpdated(value).Forget(GetType().Name);
        }
    }

    public async Task UniOnPropertyValueUpdated(TValue value)
    {
        if (!PreUpdateFeedbacks.IsNullOrEmpty)
        {
            await UniPlayPreUpdateFeedbacks();
        }

        UpdateField(value);
        if (!PostUpdateFeedbacks.IsNullOrEmpty)
        {
            await UniPlayPostUpdateFeedbacks();
        }
    }

    public virtual Task UniPlayPreUpdateFeedbacks() => PreUpdateFeedbacks.PlayFeedbacks(FeedbackBase.AtRest, null);

    public virtual Task UniPlayPostUpdateFeedbacks() => PostUpdateFeedbacks.PlayFeedbacks(FeedbackBase.AtRest, null);
}
