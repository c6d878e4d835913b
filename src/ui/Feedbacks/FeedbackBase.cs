using Tumbleberry.Platform.Engine;

namespace FeedbackSystem.Core;

/// <summary>One bound of a magnitude band.</summary>
public readonly record struct InclusiveExclusiveFloat(bool IsInclusive, float Value);

/// <summary>
/// One configured presentation effect. Playing it starts its animation and returns at once; the owning list
/// waits on its <see cref="Duration"/>.
/// </summary>
public abstract class FeedbackBase
{
    public const float DefaultDuration = 0.3f;
    public const float AtRest = -1f;

    // The smallest positive float: a magnitude this close to an exclusive bound counts as on it.
    private const float Epsilon = float.Epsilon;

    public float Duration { get; set; } = DefaultDuration;

    public bool UseThreshold { get; set; }

    public InclusiveExclusiveFloat MinThreshold { get; set; }

    public InclusiveExclusiveFloat MaxThreshold { get; set; }

    public SceneObject? ReferenceObject { get; set; }

    /// <summary>Holds the magnitude only during the synchronous start of a magnitude-driven play.</summary>
    public float NormalizedMagnitude { get; set; } = AtRest;

    public bool IsUsingNormalizedValue => NormalizedMagnitude >= 0f;

    public virtual void Init()
    {
    }

    public abstract void PlayFeedback(object? payload);

    /// <returns>Whether the new reference object is alive.</returns>
    public bool SetReferenceObject(SceneObject? newReferenceObject)
    {
        ReferenceObject = newReferenceObject;
        return newReferenceObject is { IsAlive: true };
    }

    public void PlayFeedbackWithMagnitude(float normalizedMagnitude, object? payload)
    {
        if (UseThreshold && !IsInThreshold(normalizedMagnitude))
        {
            return;
        }

        NormalizedMagnitude = normalizedMagnitude;
        try
        {
            PlayFeedback(payload);
        }
        finally
        {
            NormalizedMagnitude = AtRest;
        }
    }

    public bool IsInThreshold(float value)
    {
        if (MaxThreshold.Value < value || value < MinThreshold.Value)
        {
            return false;
        }

        if (!MinThreshold.IsInclusive && Math.Abs(value - MinThreshold.Value) < Epsilon)
        {
            return false;
        }

        return MaxThreshold.IsInclusive || Math.Abs(value - MaxThreshold.Value) >= Epsilon;
    }
}
