namespace Tumbleberry.EndToEnd.Tests;

public sealed class DesktopStartTests : IDisposable
{
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_game_runs_sixty_frames_and_leaves_a_picture_that_is_not_blank()
    {
        var shot = _folder["shot.png"];
        var data = _folder["data"];

        var run = await DesktopProgram.RunAsync(TimeSpan.FromMinutes(2), "--frames", "60", "--screenshot", shot, "--data", data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.DistinctColours() >= 4, $"only {image.DistinctColours()} colours in the screenshot");
        Assert.True(Directory.Exists(data));
    }

    [Fact]
    public async Task Without_a_display_the_game_says_so_instead_of_crashing()
    {
        var run = await DesktopProgram.RunAsync(TimeSpan.FromMinutes(1), withDisplay: false, "--frames", "1", "--data", _folder["data"]);

        Assert.Equal(3, run.ExitCode);
        Assert.Contains("No display", run.Errors, StringComparison.Ordinal);
    }
}
