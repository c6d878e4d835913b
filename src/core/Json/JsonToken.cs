using System.Text;

namespace Corvane.Core.JsonUtil;

/// <summary>Token classes of the pull reader; combinations name the tokens a read accepts.</summary>
[Flags]
#pragma warning disable CA1028 // The flag values are part of the reader's contract.
public enum JsonToken : ushort
#pragma warning restore CA1028
{
    Undefined = 0,
    Whitespace = 1,
    Null = 2,
    True = 4,
    False = 8,
    Text = 16,
    Number = 32,
    ObjectBegin = 64,
    ObjectEnd = 128,
    ArrayBegin = 256,
    ArrayEnd = 512,
    Colon = 1024,
    Comma = 2048,
}

internal static class JsonTokenText
{
    private static readonly JsonToken[] Members = Enum.GetValues<JsonToken>();

    /// <summary>Member names in ascending order of value, so messages read the same on every runtime.</summary>
    public static string Of(JsonToken tokens)
    {
        if (tokens == JsonToken.Undefined)
        {
            return nameof(JsonToken.Undefined);
        }

        var sb = new StringBuilder();
        foreach (var member in Members)
        {
            if (member != JsonToken.Undefined && (tokens & member) == member)
            {
                if (sb.Length > 0)
                {
                    sb.Append(", ");
                }

                sb.Append(member.ToString());
            }
        }

        return sb.ToString();
    }
}
