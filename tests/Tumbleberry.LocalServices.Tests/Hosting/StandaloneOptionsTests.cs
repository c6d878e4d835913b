/*
 * Checks how StandaloneOptions.Parse reads the --region flag: a known name gives its region, no
 * flag gives Regions.None, and an unknown name throws a FormatException listing the accepted ones.
 * The variables are looked up through the Secrets method, so no test depends on the process
 * environment.
 */
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.Suite;

namespace Tumbleberry.LocalServices.Tests.Hosting;

public sealed class StandaloneOptionsTests
{
    /// <summary>
    /// Answers for two variable names and gives null for any other.
    /// </summary>
    private static string? Secrets(string name) => name is ServicesLocation.ServerKeyVariable or ServicesLocation.KeyValueSecretVariable ? "secret" : null;

    [Theory]
    [InlineData(null, Regions.None)]
    [InlineData("california", Regions.California)]
    [InlineData("eea-own-dialog", Regions.EeaOwnDialog)]
    public void The_region_flag_places_the_players_and_is_none_without_it(string? region, string expected)
    {
        string[] args = region is null ? ["--urls", "http://127.0.0.1:0", "--data", "d"] : ["--urls", "http://127.0.0.1:0", "--data", "d", "--region", region];

        Assert.Equal(expected, StandaloneOptions.Parse(args, Secrets).Region);
    }

    [Fact]
    public void An_unknown_region_is_refused_with_the_known_ones() =>
        Assert.Contains("one of none, uk, eea, eea-own-dialog, california, not 'texas'",
            Assert.Throws<FormatException>(() => StandaloneOptions.Parse(["--urls", "http://127.0.0.1:0", "--data", "d", "--region", "texas"], Secrets)).Message,
            StringComparison.Ordinal);
}
