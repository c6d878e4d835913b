/*
 * Checks the printed help against the catalogue itself: the same benchmark list goes to the writer
 * and then drives the look-up of each entry in the printed lines, so a newly added benchmark is
 * held to the same layout without a change here.
 */
using Tumbleberry.Bench;

namespace Tumbleberry.Tests.Bench;

/// <summary>What `bench -- --help` and `-- list` print: every benchmark, what it measures and its anchor.</summary>
public sealed class BenchCatalogueTests
{
    [Fact]
    public void The_help_names_every_benchmark_with_what_it_measures_and_its_anchor()
    {
        var benchmarks = BenchCatalogue.All();
        using var help = new StringWriter();

        BenchCatalogue.WriteHelp(help, benchmarks);

        var lines = help.ToString().Split(Environment.NewLine);
        Assert.Contains(lines, l => l.StartsWith("Usage: ", StringComparison.Ordinal));
        Assert.Contains(benchmarks, b => b.Name == "board-load");
        Assert.All(benchmarks, b =>
        {
            Assert.False(string.IsNullOrWhiteSpace(b.Measures), b.Name + " does not say what it measures");
            Assert.False(string.IsNullOrWhiteSpace(b.Anchor), b.Name + " does not say what it is compared with");
            // The whole line has to equal the name, so a mention inside another line does not
            // count. IndexOf gives -1 when there is none, and the next check stops there before
            // lines[at + 1] is read.
            var at = Array.IndexOf(lines, b.Name);
            Assert.True(at >= 0, b.Name + " is not listed");
            Assert.StartsWith("  measures: ", lines[at + 1], StringComparison.Ordinal);
            // The anchor may come a few lines below the name, but only within the same run of
            // lines indented by two spaces. The next benchmark's unindented name ends that run, so
            // its anchor cannot stand in for this one.
            Assert.Contains(lines.Skip(at + 2).TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal)), l => l.StartsWith("  anchor:   ", StringComparison.Ordinal));
        });
    }
}
