/*
 * Compiles small C# sources in memory, runs both generators over them and checks the diagnostics
 * and the generated members. The sources are put together from the constant fragments, and each
 * bad one breaks a single rule, so exactly one diagnostic is expected. Run does the compiling and
 * returns the generators' reports apart from the resulting compilation. The sources are only
 * compiled, never executed.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Generators;

namespace Tumbleberry.Platform.Tests.Ecs;

/// <summary>Runs the generators on small sources, the way the compiler does, and reads what they report.</summary>
public class PrototypeDiagnosticTests
{
    /// <summary>
    /// Has to stand first in a source, since C# allows using directives only before the type
    /// declarations.
    /// </summary>
    private const string Usings = "using Tumbleberry.Platform.Ecs;\n";
    private const string Base = "public abstract class Base<T> { public abstract void Fill(ConfigEntity entity); }\n";
    /// <summary>
    /// The hand-written body of a facade. It finds no prototype at all, which is enough because its
    /// methods only have to compile.
    /// </summary>
    private const string Helpers = "{ public bool HasPrototype<T>() => false; public bool TryGetPrototype<T>(out T? p) where T : class { p = null; return false; } }\n";
    private const string Facade = "[PrototypeFacade(typeof(Base<>), \"Config\")] public partial class Facade " + Helpers;
    /// <summary>
    /// A sound component whose single piece of data is Value. The TBECS011 row adds a second
    /// component with a Value to force a clash of names.
    /// </summary>
    private const string Mass = "[Context(\"Config\"), Prototype] public sealed class MassComponent : IComponent { public float Value; }\n";

    /// <summary>
    /// Each row holds the diagnostic id, the start of its message and the source. A rule is broken
    /// by leaving a fragment out, as TBECS005 does with the facade, or by swapping one, as TBECS008
    /// does with a base that has no Fill.
    /// </summary>
    public static TheoryData<string, string, string> BadDeclarations => new()
    {
        { "TBECS004", "'Loose' is marked [Prototype] but is not a public, non-generic component", Base + Facade + "[Prototype] public sealed class Loose { }" },
        { "TBECS005", "Component 'MassComponent' is marked [Prototype] but no class is marked [PrototypeFacade]", Mass },
        { "TBECS006", "'Facade' and 'Other' are both marked [PrototypeFacade]", Base + Facade + Mass + "[PrototypeFacade(typeof(Base<>), \"Config\")] public partial class Other " + Helpers },
        { "TBECS007", "'Facade' is marked [PrototypeFacade] but is not a top-level, non-generic partial class", Base + Mass + "[PrototypeFacade(typeof(Base<>), \"Config\")] public class Facade " + Helpers },
        { "TBECS008", "The prototype base 'Base' named on 'Facade' must be a generic class", "public abstract class Base<T> { }\n" + Facade + Mass },
        { "TBECS009", "Component 'SpeedComponent' is marked [Prototype] but is not in the 'Config' context", Base + Facade + Mass + "[Context(\"Game\"), Prototype] public sealed class SpeedComponent : IComponent { public float Value; }" },
        { "TBECS010", "Interface 'ISizeComponent' declares 'Size', which component 'SizeComponent' does not hold as data", Base + Facade + "public interface ISizeComponent { float Size { get; } }\n[Context(\"Config\"), Prototype] public sealed class SizeComponent : IComponent, ISizeComponent { public float Size => 1; }" },
        { "TBECS011", "'Facade' would offer 'Value' from both 'MassComponent' and 'WeightComponent'", Base + Facade + Mass + "[Context(\"Config\"), Prototype] public sealed class WeightComponent : IComponent { public float Value; }" },
    };

    [Theory]
    [MemberData(nameof(BadDeclarations))]
    public void A_bad_declaration_is_reported_by_name_where_it_stands(string id, string message, string source)
    {
        var (diagnostics, _) = Run(Usings + source);

        // Also fails if one broken rule sets off further reports.
        var reported = Assert.Single(diagnostics);
        Assert.Equal(id, reported.Id);
        Assert.Equal(DiagnosticSeverity.Error, reported.Severity);
        // Rows give only the beginning of a message, so the text after it can change freely. The
        // fixed culture keeps the result the same on every machine.
        Assert.StartsWith(message, reported.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // This is the path that Run gives the syntax tree. A diagnostic reported without a source
        // position would not have it.
        Assert.Equal("Sample.cs", reported.Location.GetLineSpan().Path);
    }

    [Fact]
    public void A_sound_declaration_reports_nothing_and_its_generated_members_compile()
    {
        var (diagnostics, compilation) = Run(Usings + Base + Facade + Mass);

        Assert.Empty(diagnostics);
        // Compiler errors are not among the generators' diagnostics, so the output, generated code
        // included, is checked separately. Warnings are let through.
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        Assert.NotNull(compilation.GetTypeByMetadataName("MassComponentPrototype"));
        // The hand-written part of Facade declares no Value, so the member must have been
        // generated from MassComponent's field.
        Assert.Contains(compilation.GetTypeByMetadataName("Facade")!.GetMembers(), m => m.Name == "Value");
    }

    private static (ImmutableArray<Diagnostic> Diagnostics, Compilation Output) Run(string source)
    {
        // The runtime host lists the paths of its assemblies in this one string, joined by the
        // path separator. Referencing them gives the sample the framework the tests run on, and
        // IComponent's assembly is added so that the component types resolve.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Append(typeof(IComponent).Assembly.Location)
            .Select(path => MetadataReference.CreateFromFile(path));
        var compilation = CSharpCompilation.Create(
            "Sample",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: "Sample.cs")],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // Both generators run in one pass over the same input. Neither sees the source the other
        // produces, apart from post-initialization output.
        var driver = CSharpGeneratorDriver.Create(new EntityApiGenerator().AsSourceGenerator(), new PrototypeGenerator().AsSourceGenerator());
        driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return (diagnostics, output);
    }
}
