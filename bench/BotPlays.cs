using System.Globalization;
using System.Text.Json;
using Tumbleberry.Testing.Bot;

namespace Tumbleberry.Bench;

/// <summary>
/// Level plays of the greedy bot in a process of its own (<c>--bot-plays 3:1 3:2 …</c>, level and seed): a process
/// holds one play at a time, as the shared contexts allow, so the level check spreads its plays over a few of these.
/// Each play prints one line, its result as JSON after <see cref="ResultPrefix"/>, or what stopped it after
/// <see cref="ErrorPrefix"/>.
/// </summary>
public static class BotPlays
{
    public const string Flag = "--bot-plays";
    public const string ResultPrefix = "bot-play ";
    public const string ErrorPrefix = "bot-play-error ";

    public static int Run(IEnumerable<string> plays)
    {
        ArgumentNullException.ThrowIfNull(plays);
        var content = LevelBot.RepositoryContent();
        foreach (var play in plays)
        {
            var parts = play.Split(':');
            int number = int.Parse(parts[0], CultureInfo.InvariantCulture), seed = int.Parse(parts[1], CultureInfo.InvariantCulture);
            try
            {
                Console.Out.WriteLine(ResultPrefix + JsonSerializer.Serialize(LevelBot.Play(content, number, seed)));
            }
            catch (InvalidOperationException e)
            {
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ErrorPrefix}{number}:{seed} {e.Message.ReplaceLineEndings(" ")}"));
            }

            Console.Out.Flush();
        }

        return 0;
    }
}
