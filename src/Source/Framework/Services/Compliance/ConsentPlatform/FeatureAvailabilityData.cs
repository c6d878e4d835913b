using System.Text;
using System.Text.Json.Serialization;

namespace Tarnwell.Framework.Services.CMP;

/// <summary>One data-processing service's consent; a default-initialised value is the empty one.</summary>
public readonly record struct FeatureData
{
    [JsonConstructor]
    public FeatureData(CMPFeatures feature, bool status, bool isEssential, string? value, string? name, bool isNotEmpty)
    {
        Feature = feature;
        Status = status;
        IsEssential = isEssential;
        Value = value;
        Name = name;
        IsNotEmpty = isNotEmpty;
    }

    public FeatureData(CMPFeatures feature, bool status, bool isEssential, string? value, string? name)
        : this(feature, status, isEssential, value, name, true)
    {
    }

    /// <summary>The mapped feature; <see cref="CMPFeatures.Unknown"/> when the template id is not mapped.</summary>
    [JsonPropertyName("feature")]
    public CMPFeatures Feature { get; }

    /// <summary>Consent given.</summary>
    [JsonPropertyName("status")]
    public bool Status { get; }

    /// <summary>The service is essential, so it cannot be switched off.</summary>
    [JsonPropertyName("isEssential")]
    public bool IsEssential { get; }

    /// <summary>The platform's template id of the service.</summary>
    [JsonPropertyName("value")]
    public string? Value { get; }

    /// <summary>The platform's name of the service.</summary>
    [JsonPropertyName("name")]
    public string? Name { get; }

    [JsonPropertyName("isNotEmpty")]
    public bool IsNotEmpty { get; }

    public override string ToString() =>
        "FeatureData(Feature=" + Feature + ", Status=" + Status + ", IsEssential=" + IsEssential + ", Value=" + Value + ", Name=" + Name + ")";
}

/// <summary>The consent of every service the platform reported; <see cref="Value"/> is null when there was no list.</summary>
public readonly record struct FeatureAvailabilityData
{
    [JsonConstructor]
    public FeatureAvailabilityData(FeatureData[]? value)
    {
        Value = value;
    }

    public FeatureAvailabilityData(IReadOnlyList<FeatureData> value)
        : this(value is null ? null : [.. value])
    {
    }

    [JsonPropertyName("featureAvailability")]
    public FeatureData[]? Value { get; }

    public override string ToString()
    {
        if (Value is null)
        {
            return "FeatureAvailabilityData(Value=NULL)";
        }

        var text = new StringBuilder("FeatureAvailabilityData(Value=[ ");
        text.AppendJoin(", ", Value.Select(v => "(" + v + ")"));
        return text.Append(" ])").ToString();
    }
}

public sealed class UpdateFeaturesEventArgs(FeatureAvailabilityData availability) : EventArgs
{
    public FeatureAvailabilityData Availability { get; } = availability;
}

public sealed class TCStringEventArgs(string tcString) : EventArgs
{
    public string TCString { get; } = tcString;
}
