using Game.Installers;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>A start through the privacy regimes of a player who accepted the terms before: in no region does anything ask, so the start goes on at once.</summary>
public sealed class ComplianceStartTests : IDisposable
{
    private const string AllResolved = "All Compliance Adapters are resolved and ready to continue on App execution.";

    private static readonly string LevelStarted = string.Format(System.Globalization.CultureInfo.InvariantCulture, GameplaySceneStarter.LevelStartedFormat, 1);

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task With_the_terms_accepted_every_regime_resolves_in_tier_three_and_the_first_level_follows_with_no_dialog()
    {
        var data = _folder["data"];
        AcceptedTerms.GiveDataFolder(data);
        var shot = _folder["shot.png"];

        var run = await DesktopProgram.RunAsync(TimeSpan.FromMinutes(2), "--frames", "600", "--screenshot", shot, "--data", data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var log = File.ReadAllText(Path.Combine(data, "tumbleberry.log"));
        foreach (var regime in new[] { "IVantisAdapter", "ITOSAdapter", "IUKAADCAdapter", "IGDPRAdapter", "ICCPAAdapter", "IPrivacySettingsAdapter", "INoticeAdapter" })
        {
            Assert.Contains("Initializing Compliance Adapter '" + regime + "'", log, StringComparison.Ordinal);
        }

        Assert.Single(log.Split('\n'), l => l.Contains(AllResolved, StringComparison.Ordinal));
        Assert.Contains(LevelStarted, log, StringComparison.Ordinal);
        Assert.True(log.IndexOf(AllResolved, StringComparison.Ordinal) < log.IndexOf(LevelStarted, StringComparison.Ordinal), "the level started before the regimes resolved");
        // The dialogs' root loads (and goes again with the boot queue), and no regime had to be skipped.
        Assert.DoesNotContain("Compliance View CANNOT be instantiated.", log, StringComparison.Ordinal);
        Assert.DoesNotContain("is skipped because", log, StringComparison.Ordinal);
        Assert.True(PngImage.LoadAndKeep(shot, "compliance-first-start.png").DistinctColours() >= 4, "a blank first level");
    }
}
