/*
 * Finds the benchmarks by reflection and prints the bench's usage text and a described list of
 * them. A new benchmark needs no registration: a concrete class that implements IBenchmark and has
 * a public parameterless constructor is picked up and sorted by its name. WriteHelp prints the
 * usage and then hands over to WriteList, which lays out each description through Field.
 */
using System.Reflection;

namespace Tumbleberry.Bench;

/// <summary>The benchmarks this assembly holds, and the usage and list the bench prints of them.</summary>
public static class BenchCatalogue
{
    public const string Usage = """
        Usage: dotnet run -c Release --project bench -- NAME [--OPTION VALUE ...] [NAME ...]
               dotnet run -c Release --project bench -- list | --help

        Each benchmark prints its figures as NAME.FIGURE: VALUE UNIT. The game's figure and its anchor are measured
        side by side in the same run, so their ratio holds on a shared machine where the times move with its load.
        The window benchmarks need a display (run them under xvfb-run -a when there is none).
        bench/README.md says how to read the figures.
        """;

    private const int Width = 110;

    /// <summary>Every benchmark, by name.</summary>
    public static IReadOnlyList<IBenchmark> All() =>
        [.. typeof(BenchCatalogue).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)];

    /// <summary>Each benchmark with what it measures, its anchor and its options.</summary>
    public static void WriteList(TextWriter output, IEnumerable<IBenchmark> benchmarks)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(benchmarks);
        foreach (var b in benchmarks)
        {
            output.WriteLine(b.Name);
            Field(output, "measures", b.Measures ?? "(not described)");
            Field(output, "anchor", b.Anchor ?? "(not described)");
            // Options may be null, and then the row is left out, while a missing measure or anchor
            // still gets its row with a placeholder.
            if (b.Options is { } options)
            {
                Field(output, "options", options);
            }
        }
    }

    public static void WriteHelp(TextWriter output, IEnumerable<IBenchmark> benchmarks)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.WriteLine(Usage);
        output.WriteLine();
        output.WriteLine("Benchmarks:");
        WriteList(output, benchmarks);
    }

    // "  label:   text", the text wrapped under itself.
    private static void Field(TextWriter output, string label, string text)
    {
        var indent = new string(' ', 12);
        // The label is padded to the 12 columns of the indent, so "  anchor:" (9 characters) gets
        // three spaces and its text starts where the wrapped lines do.
        var line = ("  " + label + ":").PadRight(indent.Length);
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The 1 is the joining space: at 105 characters a four-letter word still fits (110)
            // and a five-letter one wraps. The second test keeps a word too long for any line from
            // pushing out a line with no text.
            if (line.Length + 1 + word.Length > Width && line.Length > indent.Length)
            {
                output.WriteLine(line);
                line = indent;
            }

            // A line no longer than the indent holds no word yet, so its first word takes no space
            // before it.
            line += (line.Length > indent.Length ? " " : string.Empty) + word;
        }

        output.WriteLine(line);
    }
}
