/*
 * Builds one seeded text and puts it through two token walks and two document builders. Before
 * timing anything, Run compares the sums of the two walks and checks that the object model is a
 * filled list, and throws if either fails. The walks must therefore count alike: raw lengths of
 * keys and strings, values of numbers, and one for each true. Ratios divide this library's time by
 * the platform's, so a value below 1 means it was faster.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Corvane.Core.JsonUtil;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// A generated 1 MB document of mixed objects, arrays, strings and numbers, read token by token by the pull
/// reader and built into the object model, each against the platform's reader and document on the same text.
/// </summary>
public sealed class JsonReadBenchmark : IBenchmark
{
    /// <summary>
    /// 1,048,576 characters: generation stops at the first object that reaches this, so the text
    /// ends slightly longer.
    /// </summary>
    private const int TargetChars = 1 << 20;

    public string Name => "json-read";

    public string Measures =>
        "A generated 1 MB JSON document read token by token by the pull reader, and built into the object model.";

    public string Anchor => "The platform's JSON reader and document on the same text, in the same run.";

    public void Run(BenchReport report)
    {
        var text = Generate();
        // The platform reader takes UTF-8, so the text is encoded once here, outside the timed
        // walks. The text is pure ASCII, as the accented letter is written as an escape, so
        // lengths in characters and in bytes agree.
        var utf8 = Encoding.UTF8.GetBytes(text);

        // Both token walks must see the same document; a walk that skipped values would look fast.
        var ours = WalkPullReader(text);
        var theirs = WalkPlatformReader(utf8);
        // An exact comparison of doubles holds only because both walks add the same values in
        // document order. A change to what one walk counts must be made in the other too.
        if (ours != theirs)
        {
            throw new InvalidOperationException($"the token walks disagree: {ours} against {theirs}");
        }

        // The generated root is an array, which the object model returns as a list.
        if (Corvane.Core.JsonUtil.Json.Deserialize(text) is not List<object?> { Count: > 0 })
        {
            throw new InvalidOperationException("the object model did not read the document");
        }

        var reader = BenchReport.Median(BenchReport.SampleMilliseconds(() => WalkPullReader(text), warmup: 20, samples: 60));
        var platformReader = BenchReport.Median(BenchReport.SampleMilliseconds(() => WalkPlatformReader(utf8), warmup: 20, samples: 60));
        var model = BenchReport.Median(BenchReport.SampleMilliseconds(() => Corvane.Core.JsonUtil.Json.Deserialize(text), warmup: 10, samples: 30));
        // Parsing from the string puts the conversion to UTF-8 inside the timed work, unlike in
        // the reader walk. Dispose hands the document's pooled memory back between samples.
        var document = BenchReport.Median(BenchReport.SampleMilliseconds(() => JsonDocument.Parse(text).Dispose(), warmup: 10, samples: 30));

        report.Figure("size", text.Length / 1024.0, "KiB");
        report.Figure("pull-reader", reader, "ms");
        report.Figure("platform-reader", platformReader, "ms");
        report.Figure("reader-ratio", reader / platformReader, "x");
        report.Figure("object-model", model, "ms");
        report.Figure("platform-document", document, "ms");
        report.Figure("model-ratio", model / document, "x");
    }

    private static string Generate()
    {
        // The fixed seed repeats the same document, and the order of the calls on it is part of
        // that: one more call shifts all the values after it.
        var random = new Random(1109);
        var words = new[] { "apple", "cherry", "plum", "melon", "berry", "grape", "lemon", "peach", "kiwi", "fig" };
        // The spare 4,096 characters hold the last object, which may run past the target, so the
        // builder need not grow.
        var sb = new StringBuilder(TargetChars + 4096);
        sb.Append('[');
        var first = true;
        while (sb.Length < TargetChars)
        {
            if (!first)
            {
                sb.Append(',');
            }

            first = false;
            // About one name in four gets escaped quotes and a unicode escape, so the readers meet
            // strings with escapes as well as plain ones. The invariant culture keeps a decimal
            // comma out of the numbers.
            sb.Append("{\"id\":").Append(random.Next(1_000_000).ToString(CultureInfo.InvariantCulture))
                .Append(",\"name\":\"").Append(words[random.Next(words.Length)]).Append(' ').Append(words[random.Next(words.Length)])
                .Append(random.Next(4) == 0 ? " \\\"ripe\\\" \\u00e9" : string.Empty).Append('"')
                .Append(",\"score\":").Append((random.NextDouble() * 10_000 - 5_000).ToString("R", CultureInfo.InvariantCulture))
                .Append(",\"level\":").Append(random.Next(-50, 50).ToString(CultureInfo.InvariantCulture))
                .Append(",\"active\":").Append(random.Next(2) == 0 ? "true" : "false")
                .Append(",\"parent\":null")
                .Append(",\"tags\":[");
            // The upper bound is exclusive, so there are 0 to 4 tags and some arrays are empty.
            var tags = random.Next(0, 5);
            for (var t = 0; t < tags; t++)
            {
                sb.Append(t > 0 ? "," : string.Empty).Append('"').Append(words[random.Next(words.Length)]).Append('"');
            }

            sb.Append("],\"pos\":{\"x\":").Append(random.NextDouble().ToString("R", CultureInfo.InvariantCulture))
                .Append(",\"y\":").Append((random.NextDouble() * 1e-3).ToString("R", CultureInfo.InvariantCulture))
                .Append(",\"history\":[");
            var history = random.Next(0, 6);
            for (var h = 0; h < history; h++)
            {
                sb.Append(h > 0 ? "," : string.Empty).Append(random.Next(100).ToString(CultureInfo.InvariantCulture)).Append(".5");
            }

            sb.Append("]}}");
        }

        sb.Append(']');
        return sb.ToString();
    }

    // Visits every token: numbers parsed to doubles, strings left as slices, as the platform reader leaves them.
    private static double WalkPullReader(string text)
    {
        var reader = new JsonReader(text, 0);
        var sum = 0.0;
        WalkValue(reader, ref sum);
        return sum;
    }

    /// <summary>
    /// Consumes exactly one value, nested ones included, and leaves the reader just after it, which
    /// the loops here rely on to find the next key or element. The recursion goes as deep as the
    /// document: root array, object, pos, history, number.
    /// </summary>
    private static void WalkValue(JsonReader reader, ref double sum)
    {
        switch (reader.Peek())
        {
            case JsonToken.ObjectBegin:
                reader.ReadObjectStart();
                // A null key marks the end of the object. Key lengths count because the platform
                // walk counts property names.
                while (reader.ReadKey() is { } key)
                {
                    sum += key.EscapedLength;
                    WalkValue(reader, ref sum);
                }

                break;
            case JsonToken.ArrayBegin:
                reader.ReadArrayStart();
                // An empty array has no first element to walk, so the do loop must be skipped for
                // it.
                if (reader.ReadArrayInitial())
                {
                    do
                    {
                        WalkValue(reader, ref sum);
                    }
                    while (reader.ReadArrayNext());
                }

                break;
            case JsonToken.Text:
                // Counts the raw text: the optional ending of a name adds 16 characters as
                // written, though it would decode to 8.
                sum += reader.ReadString()!.Value.EscapedLength;
                break;
            case JsonToken.Number:
                sum += reader.ReadDouble()!.Value;
                break;
            case JsonToken.True:
            case JsonToken.False:
                sum += reader.ReadBool()!.Value ? 1 : 0;
                break;
            // Null is the one kind of value left in the generated text; it is consumed and adds
            // nothing.
            default:
                reader.ReadNull();
                break;
        }
    }

    private static double WalkPlatformReader(byte[] utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        var sum = 0.0;
        while (reader.Read())
        {
            // The platform reader yields a flat run of tokens, so no recursion is needed.
            // Brackets, false and null match no case and add nothing, which agrees with the other
            // walk.
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                case JsonTokenType.String:
                    // ValueSpan leaves out the quotes and keeps escapes undecoded, so it matches
                    // EscapedLength: the key id adds 2 in both walks.
                    sum += reader.ValueSpan.Length;
                    break;
                case JsonTokenType.Number:
                    sum += reader.GetDouble();
                    break;
                case JsonTokenType.True:
                    sum += 1;
                    break;
            }
        }

        return sum;
    }
}
