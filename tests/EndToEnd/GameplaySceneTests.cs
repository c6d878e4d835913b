namespace Tumbleberry.EndToEnd.Tests;

[RunsFor(150)]
public sealed class GameplaySceneTests : IDisposable
{
    // In the 540×960 window the board runs from row 190 (the drop point) to row 850 (the floor); the centre column
    // lands every drop on the last, which is how level 1's merges up to its apples come about.
    private const int CentreX = 270;
    private const int ClickY = 500;
    private const int BelowHeldRow = 300;
    private const int FloorRow = 850;
    private const int DropPointRow = 190;

    // The first level's tutorial tooltip, below the highlighted drop lane.
    private const int TooltipTop = 600;
    private const int TooltipBottom = 690;

    // Where the toast's plate rests in the window: rows 210 to 270.
    private const int ToastTop = 215;
    private const int ToastBottom = 265;

    // The level-complete panel's continue button and the time offer's purchase button, in the window's pixels.
    private const int ContinueY = 605;
    private const int PurchaseY = 535;

    // The level-complete panel's coin plate right of its coin, and where the middle of that room lies.
    private const int CoinPlateLeft = 250;
    private const int CoinPlateRight = 328;
    private const int CoinPlateTop = 492;
    private const int CoinPlateBottom = 512;
    private const int CoinAmountCentreX = 285;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Level_one_played_with_real_clicks_shows_its_hud_mid_level_and_ends_on_the_level_complete_screen()
    {
        // Mid-level: two drops, then the game is told to stop and leaves its last frame. The whole level: drops at
        // the centre until the result screen opens, then a moment for its reveal. The two runs are apart, so they go side by side.
        var playing = PlayLevelOne("gameplay-hud", "Gameplay scene: level 1 started", """
            for i in 1 2; do
              click
              pause 1.2
            done
            pause 1
            """);
        var ending = PlayLevelOne("gameplay-result", "Gameplay scene: result screen LevelComplete", """
            drop_until "Gameplay scene: result screen" 30 1.1
            pause 3.5
            """);
        var (mid, end) = await Both(playing, ending);
        Assert.Equal((540, 960), (mid.Width, mid.Height));
        Assert.True(mid.CountSampled(BelowHeldRow, FloorRow, 20, 520, PngImage.IsFruitColoured) > 150, "no dropped fruit on the board below the drop point");
        Assert.True(mid.CountSampled(0, 160, 20, 520, IsHudInk) > 200, "the HUD's plates are not drawn at the top of the screen");

        var (r, g, b) = end.RgbAt(CentreX, ContinueY);
        Assert.True(PngImage.IsGreen(r, g, b), $"the continue button is not shown green: {r},{g},{b}");
        Assert.True(end.CountSampled(300, 420, 20, 520, IsStarGold) > 300, "no stars shown on the level-complete panel");
    }

    [Fact]
    public async Task A_timed_level_run_out_is_continued_with_bought_seconds_and_won_in_the_window()
    {
        // Level 8 gives 90 seconds for one banana. A few drops and then none: the clock runs out and the offer opens;
        // the bought 30 seconds of drops at the centre then make the banana.
        var end = await PlayLevel(8, "gameplay-continue", "Gameplay scene: result screen LevelComplete", $$"""
            for i in $(seq 1 6); do
              click
              pause 1.1
            done
            wait_for "Gameplay scene: result screen" 240
            pause 1.5
            press {{CentreX}} {{PurchaseY}}
            pause 1
            drop_until "Gameplay scene: result screen LevelComplete" 40 0.8
            pause 3.5
            """,
            TimeSpan.FromMinutes(4));

        var results = end.Log.Split('\n').Where(l => l.Contains("Gameplay scene: result screen", StringComparison.Ordinal)).Select(l => l.Trim()).ToArray();
        Assert.Equal(["Gameplay scene: result screen OutOfTime", "Gameplay scene: result screen LevelComplete"], results);
        var (r, g, b) = end.Shot.RgbAt(CentreX, ContinueY);
        Assert.True(PngImage.IsGreen(r, g, b), $"the continue button is not shown green: {r},{g},{b}");

        // The coins won are written in white in the middle of the plate's room right of its coin.
        var digits = new List<int>();
        for (var y = CoinPlateTop; y <= CoinPlateBottom; y++)
        {
            for (var x = CoinPlateLeft; x <= CoinPlateRight; x++)
            {
                var (pr, pg, pb) = end.Shot.RgbAt(x, y);
                if (pr > 220 && pg > 220 && pb > 220)
                {
                    digits.Add(x);
                }
            }
        }

        Assert.True(digits.Count > 20, $"no coin amount on the level-complete plate ({digits.Count} light pixels)");
        Assert.InRange(digits.Average(), CoinAmountCentreX - 8, CoinAmountCentreX + 8);
    }

    [Fact]
    public async Task A_toast_asked_for_at_the_start_slides_in_over_the_level_screen()
    {
        var (shot, _) = await PlayLevel(1, "gameplay-toast", "Gameplay scene: level 1 started", "pause 2", TimeSpan.FromMinutes(3),
            "--toast 'A toast over the level'");

        // The plum plate lies across the board's top, below the HUD, with light text in its middle.
        Assert.True(shot.CountSampled(ToastTop, ToastBottom, 60, 480, IsToastPlum) > 150, "no toast plate over the top of the board");
        Assert.True(shot.CountSampled(ToastTop + 15, ToastBottom - 15, 150, 390, (r, g, b) => r > 200 && g > 200 && b > 200) > 10,
            "the toast shows no text");
        Assert.True(shot.CountSampled(ToastBottom + 40, FloorRow, 60, 480, IsToastPlum) < 20, "the toast is not where it rests");
    }

    [Fact]
    public async Task A_new_players_first_level_opens_under_the_tutorial_overlay_and_a_click_at_the_drop_point_drops_the_first_fruit_and_moves_it_on()
    {
        // Each run is a new player of its own, so the two go side by side.
        var untouched = PlayLevel(1, "tutorial-overlay", "Gameplay scene: level 1 started", "pause 2.5", TimeSpan.FromMinutes(3));
        var tapped = PlayLevel(1, "tutorial-after-tap", "Gameplay scene: level 1 started", $$"""
            pause 2.5
            press {{CentreX}} {{DropPointRow + 10}}
            pause 1.5
            """, TimeSpan.FromMinutes(3));
        var ((overlay, _), (after, _)) = await Both(untouched, tapped);

        // The shade darkens the board beside the highlighted drop lane until the tap moves the tutorial on.
        var shaded = Brightness(overlay, 400, 800, 20, 120);
        var open = Brightness(after, 400, 800, 20, 120);
        Assert.True(shaded < open * 0.8, $"the board beside the lane is not shaded: {shaded:F0} under the overlay, {open:F0} after the tap");

        // The tap the tooltip asks for is the first drop: a fruit lies on the floor, below the tooltip's orange rim.
        Assert.True(overlay.CountSampled(TooltipBottom + 10, FloorRow, 20, 520, PngImage.IsFruitColoured) < 20, "a fruit lay on the floor before the first tap");
        Assert.True(after.CountSampled(TooltipBottom + 10, FloorRow, 20, 520, PngImage.IsFruitColoured) > 100, "the first tap dropped no fruit");

        // The tooltip's cream bubble sits below the lane, and stays with the next step's text.
        Assert.True(overlay.CountSampled(TooltipTop, TooltipBottom, 100, 440, IsTooltipCream) > 100, "no tooltip under the overlay");
        Assert.True(after.CountSampled(TooltipTop, TooltipBottom, 100, 440, IsTooltipCream) > 100, "the tooltip went with the tap");
    }

    // Awaits both, so neither run is left going when the other fails.
    private static async Task<(T, T)> Both<T>(Task<T> first, Task<T> second)
    {
        var both = await Task.WhenAll(first, second);
        return (both[0], both[1]);
    }

    private static double Brightness(PngImage shot, int top, int bottom, int left, int right)
    {
        var sum = 0.0;
        var count = 0;
        for (var y = top; y < bottom; y += 7)
        {
            for (var x = left; x < right; x += 7)
            {
                var (r, g, b) = shot.RgbAt(x, y);
                sum += r + g + b;
                count++;
            }
        }

        return sum / count;
    }

    private static bool IsTooltipCream(int r, int g, int b) => r > 235 && g > 225 && b is > 200 and < 245;

    private static bool IsToastPlum(int r, int g, int b) => r is > 40 and < 110 && g is > 20 and < 70 && b is > 60 and < 120 && b > g;

    private static bool IsHudInk(int r, int g, int b) => r < 120 && g < 120 && b < 150 && b > r;

    private static bool IsStarGold(int r, int g, int b) => r > 200 && g > 150 && b < 110;

    /// <summary>Level 1, as <see cref="PlayLevel"/> plays it.</summary>
    private async Task<PngImage> PlayLevelOne(string name, string logged, string play) =>
        (await PlayLevel(1, name, logged, play, TimeSpan.FromMinutes(3))).Shot;

    /// <summary>
    /// Runs the level scene on level <paramref name="level"/> with its output in a file the script can read (<c>$log</c>);
    /// <paramref name="play"/> clicks (its <c>click</c> holds the pointer down on the board's centre past a frame;
    /// <c>wait_for LINE N</c> waits up to N half-seconds for a log line, <c>drop_until LINE N PAUSE</c> clicks up to N
    /// times, PAUSE seconds apart, until it), then
    /// the game is told to terminate, which it takes as a quit: the shot is its last frame, kept beside the test build
    /// as <paramref name="name"/>.png. The run must end well with <paramref name="logged"/> in its log.
    /// </summary>
    private async Task<(PngImage Shot, string Log)> PlayLevel(int level, string name, string logged, string play, TimeSpan timeout, string flags = "")
    {
        var shot = _folder[name + ".png"];
        var script = $$"""
            log="$2.log"
            "${game[@]}" --scene gameplay --level {{level}} {{flags}} --screenshot "$1" --data "$2" > "$log" 2>&1 &
            app=$!
            win=$(window)
            click() { press {{CentreX}} {{ClickY}}; }
            wait_for() { holds_within $((($2 + 1) / 2)) grep -q "$1" "$log"; }
            drop_until() { for i in $(seq 1 "$2"); do grep -q "$1" "$log" && break; click; pause "$3"; done; }
            wait_for "Gameplay scene: level {{level}} started" 40
            {{play}}
            kill -TERM $app
            wait $app
            status=$?
            cat "$log"
            exit $status
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync("gameplay-scene", timeout, script, [shot, _folder[name + "-data"]]);
        Assert.True(exit == 0, $"exit {exit}\n{output}");
        Assert.Contains(logged, output, StringComparison.Ordinal);
        return (PngImage.LoadAndKeep(shot, name + ".png"), output);
    }
}
