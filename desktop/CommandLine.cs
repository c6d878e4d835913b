using System.Globalization;

namespace Tumbleberry.Desktop;

/// <summary>
/// The program's flags: --scene gameplay|board|demo|compliance (gameplay by default), --level N, --frames N, --screenshot FILE
/// (the last frame), --shots DIR (the compliance scene's dialogs, one screenshot each, then the program ends), --data DIR,
/// --toast TEXT (a toast over the level once it starts), --purchase SKU (the store is asked to buy SKU once it is up),
/// --verbose (every log line on the console, as <see cref="VerboseVariable"/> set to anything but 0 does), --web-store (the web
/// store hand-off, its links and gateway page on the game's services), --url LINK (a link the game is started with, as the
/// operating system hands one; it needs the web store, which it turns on), --ab-tests rest|standby (the framework's A/B
/// service: the full client of the services' A/B backend, or the stand-by one, the default), --region REGION (where the
/// in-process services' compliance configs place the player), --frame-times FILE (each frame's times, written there as the
/// window closes; the benchmarks read them).
/// </summary>
internal sealed record CommandLine(int? Frames, string? ScreenshotPath, string? DataFolder, string? Scene = null, int? Level = null, string? Toast = null,
    bool Verbose = false, string? Purchase = null, bool WebStore = false, string? LaunchUrl = null, bool RestABTests = false,
    string? Region = null, string? ShotsFolder = null, string? FrameTimes = null)
{
    public const string BoardScene = "board";
    public const string GameplayScene = "gameplay";
    public const string DemoScene = "demo";
    public const string ComplianceScene = "compliance";
    public const string Usage = "usage: Tumbleberry.Desktop [--scene gameplay [--level N] | --scene board [--gallery] | --scene demo | --scene compliance [--shots DIR]] [--frames N] [--screenshot FILE] [--data DIR] [--toast TEXT] [--purchase SKU] [--web-store] [--url LINK] [--ab-tests rest|standby] [--region none|uk|eea|eea-own-dialog|california] [--frame-times FILE] [--verbose]";
    public const string VerboseFlag = "--verbose";
    public const string WebStoreFlag = "--web-store";
    public const string VerboseVariable = "TUMBLEBERRY_VERBOSE";

    /// <param name="environment">Where <see cref="VerboseVariable"/> is read; the process's by default.</param>
    public static CommandLine Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        int? frames = null, level = null;
        string? screenshot = null, data = null, scene = null, toast = null, purchase = null, launchUrl = null, region = null, shots = null, frameTimes = null;
        bool webStore = false, restABTests = false;
        var verbose = (environment ?? Environment.GetEnvironmentVariable)(VerboseVariable) is { Length: > 0 } set && set != "0";
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            if (flag == VerboseFlag)
            {
                verbose = true;
                continue;
            }

            if (flag == WebStoreFlag)
            {
                webStore = true;
                continue;
            }

            if (i + 1 >= args.Count)
            {
                throw new FormatException($"{flag} needs a value");
            }

            var value = args[++i];
            switch (flag)
            {
                case "--frames":
                    frames = Positive(flag, value);
                    break;
                case "--level":
                    level = Positive(flag, value);
                    break;
                case "--scene":
                    scene = value is BoardScene or GameplayScene or DemoScene or ComplianceScene
                        ? value
                        : throw new FormatException($"--scene is gameplay, board, demo or compliance, not '{value}'");
                    break;
                case "--screenshot":
                    screenshot = value;
                    break;
                case "--shots":
                    shots = string.IsNullOrWhiteSpace(value) ? throw new FormatException("--shots needs a folder, not an empty text") : value;
                    break;
                case "--data":
                    // An empty folder would quietly fall back to the player's own data.
                    data = string.IsNullOrWhiteSpace(value) ? throw new FormatException("--data needs a folder, not an empty text") : value;
                    break;
                case "--toast":
                    toast = string.IsNullOrWhiteSpace(value) ? throw new FormatException("--toast needs a text to show") : value;
                    break;
                case "--purchase":
                    purchase = string.IsNullOrWhiteSpace(value) ? throw new FormatException("--purchase needs a product's SKU") : value;
                    break;
                case "--url":
                    launchUrl = Uri.TryCreate(value, UriKind.Absolute, out _) ? value : throw new FormatException($"--url takes an absolute link, not '{value}'");
                    webStore = true;
                    break;
                case "--ab-tests":
                    restABTests = value switch
                    {
                        "rest" => true,
                        "standby" => false,
                        _ => throw new FormatException($"--ab-tests is rest or standby, not '{value}'"),
                    };
                    break;
                case "--region":
                    region = Tumbleberry.LocalServices.Suite.Regions.Parse(value);
                    break;
                case "--frame-times":
                    frameTimes = string.IsNullOrWhiteSpace(value) ? throw new FormatException("--frame-times needs a file, not an empty text") : value;
                    break;
                default:
                    throw new FormatException($"unknown flag '{flag}'");
            }
        }

        if (level is not null && scene is not (null or GameplayScene))
        {
            throw new FormatException("--level goes with the gameplay scene");
        }

        if (toast is not null && scene is not (null or GameplayScene))
        {
            throw new FormatException("--toast goes with the gameplay scene");
        }

        if (purchase is not null && scene is not (null or GameplayScene))
        {
            throw new FormatException("--purchase goes with the gameplay scene");
        }

        if (webStore && scene is not (null or GameplayScene))
        {
            throw new FormatException("--web-store and --url go with the gameplay scene");
        }

        if (shots is not null && scene != ComplianceScene)
        {
            throw new FormatException("--shots goes with the compliance scene");
        }

        // Without a level the game plays the one the player's progress gives.
        return new CommandLine(frames, screenshot, data, scene, level, toast, verbose, purchase, webStore, launchUrl, restABTests, region, shots, frameTimes);
    }

    private static int Positive(string flag, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"{flag} takes a positive whole number, not '{value}'");
}
