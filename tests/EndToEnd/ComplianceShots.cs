using System.Collections.Concurrent;
using Game.Scenes;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The compliance sandbox's shots of every dialog in one language: the same run of the program serves each class that
/// checks them, so it is started once per language, by whichever test asks first, and the others await it. The
/// shots stay until the test process ends.
/// </summary>
internal static class ComplianceShots
{
    /// <summary>The languages whose scripts the dialogs draw: the process's locale, and the language the shots are named for.</summary>
    public static TheoryData<string, string> Languages => new()
    {
        { "en_US", "EN" },
        { "de_DE", "DE" },
        { "ru_RU", "RU" },
        { "ja_JP", "JP" },
        { "ko_KR", "KR" },
        { "zh_CN", "CH" },
        { "zh_TW", "CH_TW" },
    };

    /// <summary>
    /// Script lines defining <c>open_dialog NAME</c> for the compliance scene, whose log is <c>$log</c>: once the scene
    /// has its dialogs up, Space opens the next until NAME is the last opened, each press once the dialog before it is
    /// logged (a press the scene missed is pressed again), then NAME is left the frames it takes no press in.
    /// </summary>
    public static readonly string OpenDialog = $$"""
        opened() { grep -ac "{{ComplianceSandbox.Prefix}}'.*' opened" "$log"; }
        more_opened() { [ "$(opened)" -gt "$1" ]; }
        last_opened() { grep -aoE "{{ComplianceSandbox.Prefix}}'[A-Za-z]+' opened" "$log" | tail -1 | cut -d"'" -f2; }
        open_dialog() {
          local i n
          wait_for "dialog(s) in" 120 || return 1
          for i in $(seq 1 60); do
            [ "$(last_opened)" = "$1" ] && { frames 30; return 0; }
            [ -n "$gave_up" ] && break
            n=$(opened)
            key space
            holds_within 5 more_opened "$n"
          done
          give_up "$1 opened, with $(last_opened) the last"
        }
        """;

    // The classes that await the runs hold their places among the parallel tests meanwhile; as many runs go at once,
    // so those places are not spent waiting on one run together.
    private const int AtOnce = 3;

    private static readonly SemaphoreSlim Turns = new(AtOnce, AtOnce);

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

    /// <summary>
    /// The run for <paramref name="locale"/> (such as en_US). The first call starts it and queues the other languages'
    /// runs after it, which the other tests will ask for.
    /// </summary>
    public static Task<Run> InAsync(string locale)
    {
        var asked = Start(locale);
        foreach (var other in Languages)
        {
            Start((string)other[0]);
        }

        return asked;
    }

    private static Task<Run> Start(string locale) => Runs.GetOrAdd(locale, l => new Lazy<Task<Run>>(() => InTurnAsync(l))).Value;

    private static async Task<Run> InTurnAsync(string locale)
    {
        await Turns.WaitAsync().ConfigureAwait(false);
        try
        {
            return await RunAsync(locale).ConfigureAwait(false);
        }
        finally
        {
            Turns.Release();
        }
    }

    private static async Task<Run> RunAsync(string locale)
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
