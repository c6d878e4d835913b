/*
 * Exercises ReflectionHelper, which turns type and member names given as text into types, methods,
 * property values and instances, and answers false instead of throwing. ReflectionTarget and
 * IReflectionTarget are the sample types it looks up, so their names and members are part of the
 * expected results. The logging test reads its messages through a KitLogScope that captures
 * console output.
 */
using Corvane.Core.CLogger;
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Util;

public interface IReflectionTarget
{
    string Name { get; }
}

public sealed class ReflectionTarget(string name) : IReflectionTarget
{
    public static string Greeting => "hello";

    public static object? Nothing => null;

    public static int Number => 3;

    public string Name { get; } = name;

    public static int Twice(int n) => n * 2;
}

[Collection(KitLoggingCollection.Name)]
public sealed class ReflectionHelperTests
{
    /// <summary>
    /// Must stay equal to the namespace and name of ReflectionTarget, because the lookups find the
    /// type by this text alone.
    /// </summary>
    private const string TargetName = "Corvane.Core.Tests.Util.ReflectionTarget";

    [Fact]
    public void Types_resolve_by_name_and_a_miss_is_remembered_without_searching_again()
    {
        Assert.True(ReflectionHelper.TryResolveType(TargetName, out var type));
        Assert.Equal(typeof(ReflectionTarget), type);

        Assert.False(ReflectionHelper.TryResolveType("No.Such.Type", out var missing));
        Assert.Null(missing);
        // The count is taken after one hit and one miss, so the repeated lookups below must both
        // be answered from memory to leave it unchanged.
        var searches = ReflectionHelper.TypeSearches;
        Assert.False(ReflectionHelper.TryResolveType("No.Such.Type", out _));
        Assert.True(ReflectionHelper.TryResolveType(TargetName, out _));
        Assert.Equal(searches, ReflectionHelper.TypeSearches);
    }

    [Fact]
    public void Static_methods_resolve_on_known_types_only()
    {
        Assert.True(ReflectionHelper.TryResolveStaticMethod(TargetName, "Twice", out var method));
        Assert.Equal(8, method!.Invoke(null, [4]));
        Assert.False(ReflectionHelper.TryResolveStaticMethod(TargetName, "Thrice", out _));
        Assert.False(ReflectionHelper.TryResolveStaticMethod("No.Such.Type", "Twice", out _));
    }

    public static TheoryData<string, string, bool, string?> Properties => new()
    {
        { TargetName, "Greeting", true, "hello" },
        { TargetName, "Nothing", true, null },
        { TargetName, "Number", true, null },
        { TargetName, "Missing", false, null },
        { "No.Such.Type", "Greeting", false, null },
    };

    /// <summary>
    /// The flag tells whether the property exists, not whether a value came out: Number is an int
    /// asked for as a string, so it is found and reads as null, just like Nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Properties))]
    public void Static_properties_are_copied_out_only_when_of_the_asked_type(string type, string property, bool found, string? value)
    {
        Assert.Equal(found, ReflectionHelper.TryGetProperty<string>(type, property, out var read));
        Assert.Equal(value, read);
    }

    [Fact]
    public void Instances_are_made_with_the_given_arguments()
    {
        Assert.True(ReflectionHelper.TryResolve<IReflectionTarget>(TargetName, out var made, "named"));
        Assert.Equal("named", made!.Name);
    }

    [Fact]
    public void A_failed_creation_is_logged_at_debug_level_and_answers_false()
    {
        using var scope = KitLogScope.With("/enable/debug/.*/console");

        // ReflectionTarget has no parameterless constructor, so creation without arguments fails.
        // The next call can build the object, but it is no IDisposable. Both are logged under the
        // requested type's name, while the unknown type after them logs nothing, hence two
        // messages.
        Assert.False(ReflectionHelper.TryResolve<IReflectionTarget>(TargetName, out var noConstructor));
        Assert.False(ReflectionHelper.TryResolve<IDisposable>(TargetName, out var wrongType, "named"));
        Assert.False(ReflectionHelper.TryResolve<IReflectionTarget>("No.Such.Type", out _));

        Assert.Null(noConstructor);
        Assert.Null(wrongType);
        Assert.Equal(
            [("Corvane.Core.Tests.Util.IReflectionTarget", true), ("System.IDisposable", true)],
            scope.Console.Messages.Select(m => (m.Name, m.Message == "Exception creating instance via ReflectionHelper.TryResolve():" && m.Exception is not null)));
        Assert.All(scope.Console.Messages, m => Assert.Equal(LogLevel.Debug, m.Level));
    }
}
