namespace Tumbleberry.Bench;

/// <summary>
/// One named benchmark. Found by reflection, so adding a benchmark is adding a class.
/// Prints its figures through <see cref="BenchReport"/> as "NAME.FIGURE: VALUE UNIT".
/// </summary>
public interface IBenchmark
{
    string Name { get; }

    void Run(BenchReport report);

    /// <summary>Takes a "--NAME VALUE" option given after the benchmark's name; false when it has no such option.</summary>
    bool TryOption(string name, string value) => false;
}
