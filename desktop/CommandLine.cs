using System.Globalization;

namespace Tumbleberry.Desktop;

/// <summary>The program's flags: --frames N, --screenshot FILE, --data DIR.</summary>
internal sealed record CommandLine(int? Frames, string? ScreenshotPath, string? DataFolder)
{
    public const string Usage = "usage: Tumbleberry.Desktop [--frames N] [--screenshot FILE] [--data DIR]";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        string? screenshot = null, data = null;
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            if (i + 1 >= args.Count)
            {
                throw new FormatException($"{flag} needs a value");
            }

            var value = args[++i];
            switch (flag)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        throw new FormatException($"--frames takes a positive whole number, not '{value}'");
                    }

                    frames = n;
                    break;
                case "--screenshot":
                    screenshot = value;
                    break;
                case "--data":
                    data = value;
                    break;
                default:
                    throw new FormatException($"unknown flag '{flag}'");
            }
        }

        return new CommandLine(frames, screenshot, data);
    }
}
