using System.Text.RegularExpressions;
using Tumbleberry.Testing;

namespace Tumbleberry.Tests.Architecture;

/// <summary>
/// Every test across the test projects is named as a sentence ("A_refused_package_keeps_the_texts"), so a failing
/// run reads as a list of broken statements. Read from the sources, so every test project counts.
/// </summary>
public sealed partial class TestNameTests
{
    [Fact]
    public void Every_test_method_is_named_as_a_sentence()
    {
        var tests = Path.Combine(Repository.Root(), "tests");
        var offenders = Directory.EnumerateFiles(tests, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .SelectMany(f => TestMethod().Matches(File.ReadAllText(f)).Select(m => (File: Path.GetRelativePath(tests, f), Name: m.Groups["name"].Value)))
            .Where(t => !IsSentence(t.Name))
            .Select(t => t.File + ": " + t.Name)
            .ToList();

        Assert.True(offenders.Count == 0, "Not named as a sentence:\n" + string.Join("\n", offenders));
    }

    [Theory]
    [InlineData("A_value_reads_back", true)]
    [InlineData("UTF8_text_round_trips", true)]
    [InlineData("Zero_is_refused", true)]
    [InlineData("AValueReadsBack", false)]
    [InlineData("a_value_reads_back", false)]
    [InlineData("SetParent_keeps_the_world_placement", true)]
    [InlineData("Value_", false)]
    public void A_sentence_opens_with_a_capital_and_goes_on_after_underscores(string name, bool sentence) =>
        Assert.Equal(sentence, IsSentence(name));

    // The opening word may be the member under test (SetParent_keeps…).
    private static bool IsSentence(string name) => Sentence().IsMatch(name);

    [GeneratedRegex(@"\[(?:Fact|Theory)[^\]]*\](?:\s*\[[^\]]*\])*\s*public\s+(?:async\s+)?(?:void|Task)\s+(?<name>\w+)\s*\(")]
    private static partial Regex TestMethod();

    // One opening word, then at least one more after an underscore.
    [GeneratedRegex("^[A-Z0-9][A-Za-z0-9]*(_[A-Za-z0-9]+)+$")]
    private static partial Regex Sentence();
}
