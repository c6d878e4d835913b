using Tumbleberry.Bench;
using Tumbleberry.Platform.Diagnostics;

EngineConsole.StandardStreamsEnabled = false;

// The start-up and memory benchmarks' anchor, started by them as a process of its own.
if (args is [BareWindow.Flag, var frames, var sprites, .. var timed] && timed.Length <= 1)
{
    return BareWindow.Run(int.Parse(frames, System.Globalization.CultureInfo.InvariantCulture), sprites == BareWindow.WithSprites, timed is [var file] ? file : null);
}

// The level check's plays, spread by it over processes of their own.
if (args is [BotPlays.Flag, .. var plays])
{
    return BotPlays.Run(plays);
}

var benchmarks = BenchCatalogue.All();
if (args is [] or ["list"])
{
    BenchCatalogue.WriteList(Console.Out, benchmarks);
    return 0;
}

if (args is ["--help" or "-h" or "help"])
{
    BenchCatalogue.WriteHelp(Console.Out, benchmarks);
    return 0;
}

var exit = 0;
var chosen = new List<IBenchmark>();
for (var i = 0; i < args.Length; i++)
{
    var name = args[i];
    if (name.StartsWith("--", StringComparison.Ordinal))
    {
        // An option belongs to the benchmark named before it.
        if (chosen.Count == 0 || i + 1 >= args.Length || !chosen[^1].TryOption(name[2..], args[++i]))
        {
            Console.Error.WriteLine($"'{name}' is no option of the benchmark before it, or has no value; `-- --help` lists them");
            return 2;
        }

        continue;
    }

    var bench = benchmarks.FirstOrDefault(b => b.Name == name);
    if (bench is null)
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; `-- list` names them");
        exit = 2;
        continue;
    }

    chosen.Add(bench);
}

foreach (var bench in chosen)
{
    bench.Run(new BenchReport(bench.Name, Console.Out));
}

return exit;
