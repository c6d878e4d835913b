using Tumbleberry.LocalServices.Attribution;
using Tumbleberry.LocalServices.Backend;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// Once the privacy regimes let the attribution SDK start, the install reaches the attribution service with the consent
/// the region's remote configuration implies, and its conversion data comes back into the game's analytics.
/// </summary>
public sealed class AttributionWindowTests : IDisposable
{
    private const string ConsentLine = "Appsflyer Consent State detected as: ";
    private const string ConversionSent = "Sending appsflyer_conversion_event";

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    // The consent platform off: the SDK gets no consent data.
    [InlineData("none", "None", null)]
    // A GDPR user with the consent platform on: denied until the platform's answer, whatever the player does meanwhile.
    [InlineData("eea", "ConsentDeninedAsDefaultGDPRUser", """{"gdpr_applies":true,"data_usage":false,"ads_personalization":false}""")]
    public async Task The_install_reaches_the_attribution_service_with_the_consent_of_the_region(string region, string state, string? consent)
    {
        var script = $$"""
            data="$1/data"
            log="$data/tumbleberry.log"
            wait_for() { holds_within $((($2 + 1) / 2)) grep -q "$1" "$log" 2>/dev/null; }
            "${game[@]}" --region {{region}} --data "$data" > "$1/out" 2>&1 &
            app=$!
            wait_for "{{ConversionSent}}" 120
            pause 1
            kill -TERM $app
            wait $app
            echo "exit $?"
            cat "$log"
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync("attribution-" + region, TimeSpan.FromMinutes(3), script, [_folder.FullPath]);

        Assert.True(exit == 0, output);
        Assert.Contains("exit 0", output, StringComparison.Ordinal);
        Assert.Contains(ConsentLine + state, output, StringComparison.Ordinal);
        Assert.Contains(ConversionSent, output, StringComparison.Ordinal);
        using var database = new BackendDatabase(Path.Combine(_folder.FullPath, "data", "services", "attribution"), TimeProvider.System);
        var install = Assert.Single(new AttributionService(database, TimeProvider.System, new AttributionSettings()).Installs());
        Assert.Equal(consent, install.Consent);
        Assert.Equal(1, install.Starts);
    }
}
