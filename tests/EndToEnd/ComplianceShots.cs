using System.Collections.Concurrent;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The compliance sandbox's shots of every dialog in one language: the same run of the program serves each class that
/// checks them, so it is started once per language, by whichever test asks first, and the others await it. The
/// shots stay until the test process ends.
/// </summary>
internal static class ComplianceShots
{
    private static readonly ConcurrentDictionary<string, Lazy<Task<Run>>> Runs = new(StringComparer.Ordinal);

    private static readonly Lazy<ScratchFolder> Folder = new(() =>
    {
        var folder = new ScratchFolder();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => folder.Dispose();
        return folder;
    });

    /// <param name="Outcome">The run's exit code and streams.</param>
    /// <param name="Shots">The folder of its shots, one per dialog, named NAME-LANGUAGE.png.</param>
    /// <param name="LastFrame">The window's last frame, saved beside the shots.</param>
    public sealed record Run(DesktopProgram.Outcome Outcome, string Shots, string LastFrame);

    /// <summary>The run for <paramref name="locale"/> (such as en_US), started on the first call.</summary>
    public static Task<Run> InAsync(string locale) =>
        Runs.GetOrAdd(locale, l => new Lazy<Task<Run>>(() => StartAsync(l))).Value;

    private static async Task<Run> StartAsync(string locale)
    {
        var folder = Folder.Value;
        var shots = folder[locale + "-shots"];
        var last = folder[locale + "-last.png"];
        var environment = new Dictionary<string, string?> { ["LANG"] = locale + ".UTF-8", ["LC_ALL"] = locale + ".UTF-8" };
        var outcome = await DesktopProgram.RunAsync(TimeSpan.FromMinutes(4), withDisplay: true, environment,
            "--scene", "compliance", "--shots", shots, "--screenshot", last, "--data", folder[locale + "-data"]).ConfigureAwait(false);
        return new Run(outcome, shots, last);
    }
}
