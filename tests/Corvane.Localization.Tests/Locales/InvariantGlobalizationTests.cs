/*
 * Checks that locales keep working when .NET runs without culture data. The test starts its own
 * assembly as a child process with the invariant switch on or off, and LocaleChild takes over
 * there, records its findings line by line in a file and exits. The parent then reads that file
 * and compares it. Environment variables carry the role, the output path and the mode, so both
 * sides must agree on their names.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Corvane.Content.CLocalization;
using Corvane.Core.CLogger;

namespace Corvane.Localization.Tests.Locales;

/// <summary>
/// The test assembly doubles as a child program: started with <see cref="RoleVariable"/> set, it makes locales
/// as soon as it loads, writes what it found to <see cref="OutputVariable"/>'s file and exits without running any
/// test. The runtime reads the globalisation mode once, at start, so only a process of its own can run without it.
/// </summary>
internal static class LocaleChild
{
    public const string RoleVariable = "CORVANE_LOCALISATION_TEST_CHILD_ROLE";
    public const string OutputVariable = "CORVANE_LOCALISATION_TEST_CHILD_OUTPUT";
    public const string Role = "locales";

#pragma warning disable CA2255 // The child role must take over before the empty generated entry point runs.
    /// <summary>
    /// Runs when the assembly's module is initialised, ahead of its other code, in ordinary test
    /// runs too. There the role variable is not set and the method returns at once.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PlayRoleIfChild()
    {
        if (Environment.GetEnvironmentVariable(RoleVariable) != Role)
        {
            return;
        }

        var found = new List<string>();
        using (var log = new LogCapture())
        {
            try
            {
                var selector = new LocaleSelector();
                var french = new Locale("fr_FR");
                // The locale has to be registered before ChangeLocale below can select it by code.
                selector.RegisterLocale(french);
                found.Add("default=" + selector.DefaultLocale.Code);
                found.Add("changed=" + selector.ChangeLocale("fr_FR").Code);
                // The plural class and the conjugator must be present in both modes, which shows
                // that they follow the locale's code and not the platform's culture.
                found.Add("french rules=" + french.Pluralizer.GetType().Name + " " + (french.Conjugator is not null));
                found.Add("one locale=" + (french == selector.DefaultLocale));
                found.Add("number=" + 1234.5.ToString("N1", french.Culture));
                found.Add("upper=" + "istanbul".ToUpper(french.Culture));
                found.Add("contracted=" + french.Conjugator!("de", "les enfants", true) + ", " + french.Substituter!("Émile"));
            }
            catch (Exception e)
            {
                // A failure becomes a line in the output, so the parent's comparison shows what
                // went wrong in the child.
                found.Add("failed=" + e.GetType().Name + ": " + e.Message);
            }

            // Warnings are read before the capture is disposed. The prefix lets the parent
            // separate them from the findings.
            found.AddRange(log.At(LogLevel.Warn).Select(m => "warned=" + m));
        }

        File.WriteAllLines(Environment.GetEnvironmentVariable(OutputVariable)!, found);
        // Ends the process here, so the assembly's entry point never runs in the child.
        Environment.Exit(0);
    }
}

public sealed class InvariantGlobalizationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each row, so every child gets a file of its own.
    /// </summary>
    private readonly string _output = Path.Combine(Path.GetTempPath(), "corvane-locales-" + Guid.NewGuid().ToString("N") + ".txt");

    public void Dispose() => File.Delete(_output);

    /// <summary>
    /// With "1" the French number falls back to invariant separators, 1,234.5; with "0" it has the
    /// narrow no-break space and the decimal comma. Everything else must be the same in both modes.
    /// </summary>
    [Theory]
    [InlineData("1", "1,234.5", true)]
    [InlineData("0", "1\u202f234,5", false)]
    public async Task Without_the_platforms_cultures_every_locale_takes_the_built_in_rules_with_a_warning(string invariant, string number, bool warned)
    {
        // The dotnet command sets DOTNET_HOST_PATH to its own executable, so the child uses the
        // same host; otherwise dotnet is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(LocaleChild).Assembly.Location);
        start.Environment[LocaleChild.RoleVariable] = LocaleChild.Role;
        start.Environment[LocaleChild.OutputVariable] = _output;
        // Set explicitly in both cases, so that a value inherited from the parent's environment
        // cannot decide the mode.
        start.Environment["DOTNET_SYSTEM_GLOBALIZATION_INVARIANT"] = invariant;

        using var child = Process.Start(start)!;
        // Reading starts before the wait, because a child that fills the error pipe would
        // otherwise block and never exit.
        var errors = child.StandardError.ReadToEndAsync();
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        // A missing file means the child died before writing, and its error output is then the
        // only clue.
        Assert.True(File.Exists(_output), "the child wrote nothing: " + await errors);
        var found = File.ReadAllLines(_output);

        Assert.Equal(
            ["default=en_US", "changed=fr_FR", "french rules=FR True", "one locale=False", "number=" + number, "upper=ISTANBUL", "contracted=des enfants, d'Émile"],
            found.Where(l => !l.StartsWith("warned=", StringComparison.Ordinal)));
        // Both locales must be named in the warnings, since the selector's default en_US is
        // affected just like the registered fr_FR. With culture data present neither may be
        // mentioned.
        Assert.Equal(warned, found.Any(l => l.StartsWith("warned=", StringComparison.Ordinal) && l.Contains("fr_FR", StringComparison.Ordinal)));
        Assert.Equal(warned, found.Any(l => l.StartsWith("warned=", StringComparison.Ordinal) && l.Contains("en_US", StringComparison.Ordinal)));
    }
}
