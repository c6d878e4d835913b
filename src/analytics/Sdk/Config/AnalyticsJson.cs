using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tarnwell.Analytics;

/// <summary>The SDK's one JSON form: one line, members in declaration or insertion order, text escaped only where JSON must.</summary>
internal static class AnalyticsJson
{
    // The collector and the files read JSON, not HTML: "+" (a time zone east of UTC) and letters beyond ASCII stay as they are.
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };
}
