namespace Tumbleberry.Bench;

/// <summary>
/// One named benchmark. Found by reflection, so adding a benchmark is adding a class; `-- list` and `-- --help`
/// describe it from <see cref="Measures"/>, <see cref="Anchor"/> and <see cref="Options"/>.
/// Prints its figures through <see cref="BenchReport"/> as "NAME.FIGURE: VALUE UNIT".
/// </summary>
public interface IBenchmark
{
    string Name { get; }

    /// <summary>What is timed or counted, in a sentence.</summary>
    string? Measures => null;

    /// <summary>What the figures are compared with in the same run (the bare library, a bare window), or why nothing is.</summary>
    string? Anchor => null;

    /// <summary>The "--NAME VALUE" options it takes, in a sentence; null when it takes none.</summary>
    string? Options => null;

    void Run(BenchReport report);

    /// <summary>Takes a "--NAME VALUE" option given after the benchmark's name; false when it has no such option.</summary>
    bool TryOption(string name, string value) => false;
}
