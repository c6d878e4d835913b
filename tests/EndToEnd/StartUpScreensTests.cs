/*
 * Runs the desktop program as a separate process and judges its start-up by the exit code, the
 * console output and the pixels of one screenshot. Both tests first prepare the data folder
 * through AcceptedTerms. The second test works on a copy of the program whose configuration it
 * edits, so that the program the first test runs stays as it was.
 */
namespace Tumbleberry.EndToEnd.Tests;

public sealed class StartUpScreensTests : IDisposable
{
    // The splash's backdrop: a plum that nothing of the level scene draws full width.
    private static bool IsBackdrop(int r, int g, int b) => Math.Abs(r - 107) < 12 && Math.Abs(g - 56) < 12 && Math.Abs(b - 115) < 12;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_first_frames_show_the_splash_over_the_whole_window()
    {
        var shot = _folder["splash.png"];
        AcceptedTerms.GiveDataFolder(_folder["data"]);

        var run = await DesktopProgram.RunAsync(TimeSpan.FromMinutes(2), "--frames", "2", "--screenshot", shot, "--data", _folder["data"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var image = PngImage.LoadAndKeep(shot, "startup-splash.png");
        // Opposite corners: a splash that leaves a strip free along any edge of the window fails
        // at one of them.
        var corners = new[] { image.RgbAt(5, 5), image.RgbAt(image.Width - 5, image.Height - 5) };
        Assert.All(corners, c => Assert.True(IsBackdrop(c.R, c.G, c.B), $"not the splash's backdrop: {c}"));
    }

    [Fact]
    public async Task A_configured_minimum_above_the_app_version_holds_start_up_on_the_update_popup()
    {
        var copy = _folder["program"];
        var content = DesktopProgram.CopyProgram(copy);
        var store = Path.Combine(content, "backend", "kvstore.json");
        // The replacement is exact, spaces included. If the configuration were worded differently
        // nothing would be replaced, and the assertions below would catch it, since start-up would
        // then go on.
        File.WriteAllText(store, File.ReadAllText(store).Replace("\"minimum_version\": \"0.1.0\"", "\"minimum_version\": \"99.0.0\"", StringComparison.Ordinal));
        var shot = _folder["update.png"];
        AcceptedTerms.GiveDataFolder(_folder["data"]);

        var run = await DesktopProgram.RunCopyAsync(copy, TimeSpan.FromMinutes(2), "--frames", "240", "--screenshot", shot, "--data", _folder["data"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var image = PngImage.LoadAndKeep(shot, "startup-update-popup.png");
        // Start-up has to stop between two tasks: the services task has reported its time, while
        // the version check has not, because it is still held by the popup.
        Assert.Contains("[BS] Time taken for StandaloneServicesInitTask", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[BS] Time taken for VersionCheckInitTask", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Gameplay scene: level", run.Output, StringComparison.Ordinal);

        // The popup's panel sits on the dimmed splash: its middle is no longer the plain backdrop.
        var middle = image.RgbAt(image.Width / 2, image.Height / 2);
        Assert.False(IsBackdrop(middle.R, middle.G, middle.B), $"no popup over the splash: {middle}");
    }
}
