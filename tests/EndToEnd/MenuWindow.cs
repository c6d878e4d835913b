using System.Globalization;
using Tarnwell.UIService;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>Runs the game in its window on a test's data folder and plays a script against it, for the tests that start from the main menu.</summary>
internal static class MenuWindow
{
    // In the 540×960 window: the board's middle, where drop_until clicks, and the level-complete panel's continue button.
    private const int BoardClickX = 270;
    private const int BoardClickY = 500;
    private const int ContinueY = 605;
    private const int EventPopupPlayY = 630;
    private const int OfferCloseX = 460;
    private const int OfferCloseY = 244;

    /// <summary>
    /// Script lines defining <c>past_popups SCREEN POPUP…</c>, which closes the popups a returning player's menu opens
    /// with until SCREEN (an extended pattern) is in front and each POPUP has come: the start popup of the live event
    /// the local services keep, by its play button, and past its unlock level the starter pack's offer, by its cross.
    /// They queue in no fixed order (the event's comes after the daily bonus on a loaded machine), so each is closed
    /// as it comes.
    /// </summary>
    public static readonly string PastPopups = $$"""
        not_front() { ! is_in_front "$1"; }
        past_popups() {
          local wanted=$1 end=$((SECONDS + 90)) now all p
          shift
          [ -n "$gave_up" ] && end=$SECONDS
          while :; do
            # The popups logged first, then the screen in front: a popup logged between the two is not missed.
            all=1
            for p in "$@"; do logged "{{string.Format(CultureInfo.InvariantCulture, UIManager.InFrontFormat, "$p")}}" || all=; done
            now=$(in_front)
            [[ "$now" =~ ^($wanted)$ ]] && [ -n "$all" ] && return 0
            case "$now" in
              EventStartPopup)
                shot_when "$look" 30 {{BoardClickX}} {{EventPopupPlayY}} '{{DesktopProgram.Green}}'
                press_till {{BoardClickX}} {{EventPopupPlayY}} not_front EventStartPopup ;;
              BundleSurfacing) press_till {{OfferCloseX}} {{OfferCloseY}} not_front BundleSurfacing ;;
            esac
            [ "$SECONDS" -lt "$end" ] || { give_up "$wanted in front past the menu's popups, with $now there"; return 1; }
            sleep 0.1
          done
        }
        """;

    /// <summary>Script lines that close the live event's start popup of a returning player's first menu, and what came with it, to the home page.</summary>
    public static readonly string CloseEventStartPopup = PastPopups + "\npast_popups Lobby EventStartPopup\n";

    // Level 1 is won once for every test that starts from there, each on a copy of that player's data folder; and once
    // by a player the services never answered.
    private static readonly Lazy<Task<(string Data, string Shot, string Log)>> FirstWin = new(() => WinOnceAsync(null));
    private static readonly Lazy<Task<(string Data, string Shot, string Log)>> FirstOfflineWin = new(() => WinOnceAsync(DesktopProgram.NoServices));

    /// <summary>
    /// Gives the folder's <paramref name="data"/> the data of a player who won level 1 and continued to the menu: the
    /// player then has progress, and later runs open on the main menu. The win's last frame, the home page, is kept as
    /// <paramref name="name"/>.png. <paramref name="offline"/>: a player who has never reached the services.
    /// </summary>
    /// <returns>The win's last frame.</returns>
    public static async Task<PngImage> WinTheFirstLevelAsync(ScratchFolder folder, string name, string data = "data", bool offline = false)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var won = await (offline ? FirstOfflineWin : FirstWin).Value;
        Assert.Contains("Gameplay scene: main menu", won.Log, StringComparison.Ordinal);
        var shot = PngImage.LoadAndKeep(won.Shot, name + ".png");
        CopyFolder(won.Data, folder[data]);
        return shot;
    }

    private static async Task<(string Data, string Shot, string Log)> WinOnceAsync(IReadOnlyDictionary<string, string>? environment)
    {
        var folder = new ScratchFolder();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => folder.Dispose();
        // Offline, the start waits out the services' bound (15 s) before the level.
        var (_, log) = await RunAsync(folder, "first-win", "--level 1", $$"""
            wait_for "Gameplay scene: level 1 started" {{(environment is null ? 40 : 120)}}
            drop_until "Gameplay scene: result screen LevelComplete" 40 1.1
            front LevelComplete 30
            press_when {{BoardClickX}} {{ContinueY}} '{{DesktopProgram.Green}}' 30
            wait_for "Gameplay scene: main menu" 40
            front Lobby 30
            pause 2
            """, environment).ConfigureAwait(false);
        return (folder["data"], folder["first-win.png"], log);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Plays <paramref name="play"/> against the game on the folder's "data" (see <see cref="DesktopProgram.PlayAndShootAsync"/>).</summary>
    public static Task<(PngImage Shot, string Log)> RunAsync(ScratchFolder folder, string name, string flags, string play,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return DesktopProgram.PlayAndShootAsync(name, folder[name + ".png"], folder["data"], flags, play, (BoardClickX, BoardClickY), environment);
    }
}
