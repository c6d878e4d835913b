/*
 * Decides whether a value sent to a command chain meets a condition stored in JSON. Each trigger
 * keeps its expected value in private fields, filled by the deserializer or by the second
 * constructor, and CheckCondition compares an incoming value with it. A value of another type is a
 * plain mismatch and not an error, so differently typed triggers can be tested against the same
 * value.
 */
using System.Text.Json.Serialization;

namespace CommandSystem.Triggers;

/// <summary>
/// System.Text.Json writes enums as numbers unless told otherwise, so renumbering a member could
/// change the meaning of stored triggers. EQUAL is 0 and thus applies where the data gives no
/// comparison.
/// </summary>
public enum TriggerComparisonType
{
    EQUAL = 0,
    NOT_EQUAL = 1,
    GREATER_THAN = 2,
    GREATER_OR_EQUAL_TO = 3,
    LESS_THAN = 4,
    LESS_THAN_OR_EQUAL_TO = 5,
}

/// <summary>Matches a float trigger value; equality is within <c>_tolerance</c>.</summary>
public sealed class FloatComparisonTrigger : BaseTrigger
{
    /// <summary>
    /// The attribute is needed because the serializer skips private fields by default; the field's
    /// name is part of the data format.
    /// </summary>
    [JsonInclude]
    private float _triggerValue;

    /// <summary>
    /// Stays at 0.1 when the data leaves it out.
    /// </summary>
    [JsonInclude]
    private float _tolerance = 0.1f;

    [JsonInclude]
    private TriggerComparisonType _triggerComparisonType;

    [JsonConstructor]
    public FloatComparisonTrigger()
    {
    }

    public FloatComparisonTrigger(float triggerValue, TriggerComparisonType comparison, float tolerance = 0.1f)
    {
        _triggerValue = triggerValue;
        _triggerComparisonType = comparison;
        _tolerance = tolerance;
    }

    public float GetTriggerValue => _triggerValue;

    public override bool CheckCondition<T>(T value)
    {
        // The second test also refuses a float passed as object or as float?, where the pattern
        // alone would match.
        if (value is not float v || typeof(T) != typeof(float))
        {
            return false;
        }

        var t = _triggerValue;
        // With 2 expected and a tolerance of 0.1, 1.95 is near: it passes EQUAL and
        // GREATER_OR_EQUAL_TO, and also LESS_THAN, which ignores the tolerance. NaN fails each
        // comparison, NOT_EQUAL included.
        var near = MathF.Abs(v - t) < _tolerance;
        return _triggerComparisonType switch
        {
            TriggerComparisonType.EQUAL => near,
            TriggerComparisonType.NOT_EQUAL => MathF.Abs(v - t) > _tolerance,
            TriggerComparisonType.GREATER_THAN => v > t,
            TriggerComparisonType.GREATER_OR_EQUAL_TO => v > t || near,
            TriggerComparisonType.LESS_THAN => v < t,
            TriggerComparisonType.LESS_THAN_OR_EQUAL_TO => v < t || near,
            _ => false,
        };
    }
}

public sealed class IntComparisonTrigger : BaseTrigger
{
    [JsonInclude]
    private int _triggerValue;

    [JsonInclude]
    private TriggerComparisonType _triggerComparisonType;

    [JsonConstructor]
    public IntComparisonTrigger()
    {
    }

    public IntComparisonTrigger(int triggerValue, TriggerComparisonType comparison)
    {
        _triggerValue = triggerValue;
        _triggerComparisonType = comparison;
    }

    public int GetTriggerValue => _triggerValue;

    public override bool CheckCondition<T>(T value)
    {
        // No conversion takes place: 3f or 3L is refused even when the trigger expects 3.
        if (value is not int v || typeof(T) != typeof(int))
        {
            return false;
        }

        var t = _triggerValue;
        return _triggerComparisonType switch
        {
            TriggerComparisonType.EQUAL => v == t,
            TriggerComparisonType.NOT_EQUAL => v != t,
            TriggerComparisonType.GREATER_THAN => v > t,
            TriggerComparisonType.GREATER_OR_EQUAL_TO => v >= t,
            TriggerComparisonType.LESS_THAN => v < t,
            TriggerComparisonType.LESS_THAN_OR_EQUAL_TO => v <= t,
            _ => false,
        };
    }
}

/// <summary>Matches one exact string (ordinal, case-sensitive).</summary>
public sealed class StringComparisonTrigger : BaseTrigger
{
    [JsonInclude]
    private string _triggerValue = string.Empty;

    [JsonConstructor]
    public StringComparisonTrigger()
    {
    }

    public StringComparisonTrigger(string triggerValue) => _triggerValue = triggerValue ?? string.Empty;

    public string GetTriggerValue => _triggerValue;

    /// <summary>
    /// A null value fails the type pattern and so does not match.
    /// </summary>
    public override bool CheckCondition<T>(T value) =>
        typeof(T) == typeof(string) && value is string v && string.Equals(v, _triggerValue, StringComparison.Ordinal);
}
