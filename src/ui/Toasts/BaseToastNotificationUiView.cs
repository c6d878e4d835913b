using FeedbackSystem.Core;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Tarnwell.UIService;

/// <summary>
/// A toast: a text label that its show sequence brings in and its hide sequence takes away. The template sets the
/// label and both sequences; the view stays, deactivated, between toasts.
/// </summary>
public class BaseToastNotificationUiView : BaseUiView
{
    /// <summary>Normalised magnitude of a play that no value drives.</summary>
    private const float NoMagnitude = -1f;

    private FeedbacksClass _showFeedbacks = new();
    private FeedbacksClass _hideFeedbacks = new();

    public TextLabel? TextField { get; set; }

    public FeedbacksClass ShowFeedbacks
    {
        get => _showFeedbacks;
        set => _showFeedbacks = value ?? throw new ArgumentNullException(nameof(value));
    }

    public FeedbacksClass HideFeedbacks
    {
        get => _hideFeedbacks;
        set => _hideFeedbacks = value ?? throw new ArgumentNullException(nameof(value));
    }

    public virtual void Setup(string message)
    {
        if (TextField is not null)
        {
            TextField.Text = message;
        }
    }

    public virtual async Task Show()
    {
        SceneObject.SetActive(true);
        await _showFeedbacks.PlayFeedbacks(NoMagnitude, null);
    }

    public virtual async Task Hide()
    {
        await _hideFeedbacks.PlayFeedbacks(NoMagnitude, null);
        if (IsAlive)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void Awake()
    {
        _showFeedbacks.Init(SceneObject);
        _hideFeedbacks.Init(SceneObject);
    }
}
