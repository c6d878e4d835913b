using Tumbleberry.Platform.Engine;

namespace FeedbackSystem.Core;

/// <summary>A feedback set on a scene object; each entry keeps its own reference object.</summary>
public sealed class FeedbackComponent : Behaviour, IFeedback
{
    public List<FeedbackBase> Feedbacks { get; } = [];

    public void Init()
    {
        foreach (var feedback in Feedbacks)
        {
            feedback.Init();
        }
    }

    public void PlayFeedbacks(float normalizedMagnitude, object? payload) => FeedbackPlayer.StartAll(Feedbacks, normalizedMagnitude, payload);

    protected override void Awake() => Init();
}

/// <summary>A feedback set kept as shared data; its owner prepares it.</summary>
public sealed class FeedbacksData : IFeedback
{
    public const string MenuEntry = "Data/Feedbacks Data";
    public const string DefaultFileName = "new FeedbacksData";

    public FeedbacksData(params FeedbackBase[] feedbacks)
    {
        Feedbacks = feedbacks;
    }

    public FeedbackBase[] Feedbacks { get; }

    public void Init()
    {
        foreach (var feedback in Feedbacks)
        {
            feedback.Init();
        }
    }

    public void PlayFeedbacks(float normalizedMagnitude, object? payload) => FeedbackPlayer.StartAll(Feedbacks, normalizedMagnitude, payload);
}
