using System.Reflection;
using Tumbleberry.Bench;
using Tumbleberry.Platform.Diagnostics;

EngineConsole.StandardStreamsEnabled = false;

var benchmarks = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] == "list")
{
    foreach (var b in benchmarks)
    {
        Console.WriteLine(b.Name);
    }

    return 0;
}

var exit = 0;
foreach (var name in args)
{
    var bench = benchmarks.Find(b => b.Name == name);
    if (bench is null)
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; `-- list` names them");
        exit = 2;
        continue;
    }

    bench.Run(new BenchReport(bench.Name, Console.Out));
}

return exit;
