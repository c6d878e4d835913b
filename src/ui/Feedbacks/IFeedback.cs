namespace FeedbackSystem.Core;

/// <summary>A set of feedbacks that plays without being awaited.</summary>
public interface IFeedback
{
    void Init();

    void PlayFeedbacks(float normalizedMagnitude, object? payload);
}

/// <summary>Starts every entry of a set, in order: plain plays below magnitude 0, magnitude-driven plays from 0.</summary>
internal static class FeedbackPlayer
{
    public static void StartAll(IEnumerable<FeedbackBase?> feedbacks, float normalizedMagnitude, object? payload)
    {
        foreach (var feedback in feedbacks)
        {
            if (feedback is null)
            {
                continue;
            }

            if (normalizedMagnitude < 0f)
            {
                feedback.PlayFeedback(payload);
            }
            else
            {
                feedback.PlayFeedbackWithMagnitude(normalizedMagnitude, payload);
            }
        }
    }
}
