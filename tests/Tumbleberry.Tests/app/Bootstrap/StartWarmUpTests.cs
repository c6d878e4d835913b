using Game.Installers;
using Game.Notifications;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Testing;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.App.Bootstrap;

public class StartWarmUpTests
{
    // A limit for a slow machine, not a wait: the task ends as soon as the worker is through.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static TheoryData<string, bool> Contents => new()
    {
        // The game's content: every signal list declares on its own context and every reader takes its file.
        { "repository", false },
        // Content a reader refuses: the warm-up says so in one line and ends; the start itself tells the player.
        { "broken", true },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public async Task The_warm_up_runs_through_or_ends_with_one_warning(string content, bool stops)
    {
        var broken = Directory.CreateTempSubdirectory("tb-warm-up-");
        try
        {
            Directory.CreateDirectory(Path.Combine(broken.FullName, "notifications"));
            File.WriteAllText(Path.Combine(broken.FullName, ScheduledNotificationsLoader.Key + ".json"), "{");
            using var console = new ConsoleCapture();
            var assets = new AssetCatalogue(content == "repository" ? Repository.Content() : broken.FullName);

            await StartWarmUp.Begin(assets).WaitAsync(Limit);

            var stopped = console.Containing(StartWarmUp.StoppedText);
            Assert.Equal(stops ? 1 : 0, stopped.Count);
            Assert.All(stopped, e => Assert.Equal(ConsoleEntryKind.Warning, e.Kind));
        }
        finally
        {
            broken.Delete(recursive: true);
        }
    }
}
