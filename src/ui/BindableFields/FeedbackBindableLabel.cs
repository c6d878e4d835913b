/*
 * Shows a value as label text between two optional feedback lists. The inherited update sequence
 * runs the pre-update step, then UpdateField, then the post-update step, and the overrides here
 * put a condition before each play. Conditions are asked at play time, so the answer may differ
 * between updates.
 */
using Tumbleberry.Platform.Ui;

namespace UiSystem;

/// <summary>A label with update feedbacks, each list optionally played only while a condition holds.</summary>
public sealed class FeedbackBindableLabel<T> : FeedbackBindableField<TextLabel, T>
{
    private BaseStringFormatter<T>? _formatter;
    private Func<bool>? _playPostUpdateFeedbackCondition;
    private Func<bool>? _playPreUpdateFeedbackCondition;

    public FeedbackBindableLabel(TextLabel? component = null)
        : base(component)
    {
    }

    public void SetFormatter(BaseStringFormatter<T>? formatter) => _formatter = formatter;

    public void SetUpdateFeedbackConditions(Func<bool>? preUpdateCondition, Func<bool>? postUpdateCondition)
    {
        _playPreUpdateFeedbackCondition = preUpdateCondition;
        _playPostUpdateFeedbackCondition = postUpdateCondition;
    }

    public override void UpdateField(T value)
    {
        var label = ReferencedComponent ?? throw new InvalidOperationException("The label field has no label.");
        label.Text = FieldText.Of(value, _formatter);
    }

    /// <summary>
    /// A missing condition counts as true. On false, the completed task lets the sequence go
    /// straight on to UpdateField, so the text still changes.
    /// </summary>
    public override Task UniPlayPreUpdateFeedbacks() =>
        _playPreUpdateFeedbackCondition is null || _playPreUpdateFeedbackCondition() ? base.UniPlayPreUpdateFeedbacks() : Task.CompletedTask;

    public override Task UniPlayPostUpdateFeedbacks() =>
        _playPostUpdateFeedbackCondition is null || _playPostUpdateFeedbackCondition() ? base.UniPlayPostUpdateFeedbacks() : Task.CompletedTask;
}
