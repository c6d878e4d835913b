using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tumbleberry.Bench;
using Tumbleberry.Bench.Benchmarks;
using Tumbleberry.Testing.Bot;

namespace Tumbleberry.Tests.Bench;

/// <summary>
/// The level check's plays, run in a few processes of the benchmark program side by side, each playing its share one
/// after another: a process holds one play at a time (the contexts are shared), and the plays one after another were
/// most of this project's run. Every play is the same as <see cref="LevelBot.Play"/> here, and asked for by the same cases.
/// </summary>
public sealed class LevelCheckPlays
{
    private readonly Lazy<Task<Dictionary<(int Number, int Seed), Outcome>>> _plays;

    public LevelCheckPlays() => _plays = new(() => Task.Run(PlayAll));

    /// <summary>The result of level <paramref name="number"/> on <paramref name="seed"/>.</summary>
    /// <exception cref="InvalidOperationException">The play did not come to a result (the level did not start, or its process stopped).</exception>
    public BotResult Result(int number, int seed)
    {
        var plays = _plays.Value.GetAwaiter().GetResult();
        if (!plays.TryGetValue((number, seed), out var outcome))
        {
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"level {number} on seed {seed} was not among the plays"));
        }

        return outcome.Result ?? throw new InvalidOperationException(outcome.Error);
    }

    /// <summary>Every (level, seed) the check's cases ask for.</summary>
    private static IEnumerable<(int Number, int Seed)> Asked() =>
        Enumerable.Range(1, ContentBotBenchmark.Levels).Select(number => (number, LevelBot.DefaultSeed))
            .Concat(LevelCheckTests.EveryLevelAndTunedSeed())
            .Distinct();

    private static async Task<Dictionary<(int Number, int Seed), Outcome>> PlayAll()
    {
        var asked = Asked().ToList();
        var processes = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var shares = Enumerable.Range(0, processes).Select(p => asked.Where((_, i) => i % processes == p).ToList()).Where(s => s.Count > 0);
        var results = await Task.WhenAll(shares.Select(Play)).ConfigureAwait(false);
        var all = new Dictionary<(int, int), Outcome>();
        foreach (var share in results)
        {
            foreach (var (key, outcome) in share)
            {
                all[key] = outcome;
            }
        }

        return all;
    }

    private static async Task<List<((int, int) Key, Outcome Outcome)>> Play(List<(int Number, int Seed)> share)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tumbleberry.Bench.dll"));
        start.ArgumentList.Add(BotPlays.Flag);
        foreach (var (number, seed) in share)
        {
            start.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{number}:{seed}"));
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var outcomes = new List<((int, int), Outcome)>();
        while (await process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            if (line.StartsWith(BotPlays.ResultPrefix, StringComparison.Ordinal))
            {
                var result = JsonSerializer.Deserialize<BotResult>(line[BotPlays.ResultPrefix.Length..])!;
                outcomes.Add(((result.Number, share[outcomes.Count].Seed), new Outcome(result, null)));
            }
            else if (line.StartsWith(BotPlays.ErrorPrefix, StringComparison.Ordinal))
            {
                outcomes.Add((share[outcomes.Count], new Outcome(null, line[BotPlays.ErrorPrefix.Length..])));
            }
        }

        await process.WaitForExitAsync().ConfigureAwait(false);
        var stopped = $"its process stopped (exit {process.ExitCode}): {await errors.ConfigureAwait(false)}";
        outcomes.AddRange(share.Skip(outcomes.Count).Select(key => (key, new Outcome(null, stopped))));
        return outcomes;
    }

    private sealed record Outcome(BotResult? Result, string? Error);
}
