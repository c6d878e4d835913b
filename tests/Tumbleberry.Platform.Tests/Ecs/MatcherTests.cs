/*
 * Checks how matchers print, compare and combine. The tests pass indices out of order or repeated
 * and expect sorted, distinct ones back, because equality and the printed text rest on that form.
 */
using Tumbleberry.Platform.Ecs;
using static Tumbleberry.Platform.Tests.Ecs.TestWorld;

namespace Tumbleberry.Platform.Tests.Ecs;

public class MatcherTests
{
    /// <summary>
    /// A name's position is its component index, so the order must follow IndexA to IndexD.
    /// </summary>
    private static readonly string[] Names = ["A", "B", "C", "D"];

    public static TheoryData<string, string> Printed => new()
    {
        { "allOf", "AllOf(A, B)" },
        { "combined", "AllOf(A).AnyOf(C, D).NoneOf(B)" },
        { "from matchers", "AnyOf(A, B, C)" },
        { "unnamed", "AllOf(0, 2)" },
    };

    [Theory]
    [MemberData(nameof(Printed))]
    public void Prints_component_names_when_it_has_them(string which, string expected)
    {
        // Indices are given in descending order to show that the text is sorted. In "from
        // matchers" only the first source has names, and the joined matcher must still print all
        // of its own.
        var matcher = which switch
        {
            "allOf" => Named(Matcher<Entity>.AllOf(IndexB, IndexA)),
            "combined" => Named(Matcher<Entity>.AllOf(IndexA)).AndAnyOf(IndexD, IndexC).AndNoneOf(IndexB),
            "from matchers" => Matcher<Entity>.AnyOf(Named(Matcher<Entity>.AllOf(IndexA, IndexB)), Matcher<Entity>.AllOf(IndexC)),
            _ => Matcher<Entity>.AllOf(IndexC, IndexA),
        };

        Assert.Equal(expected, matcher.ToString());
    }

    [Fact]
    public void Equality_ignores_order_duplicates_and_names_but_not_the_kind_of_set()
    {
        var plain = Matcher<Entity>.AllOf(IndexA, IndexB);

        Assert.Equal(plain, Named(Matcher<Entity>.AllOf(IndexB, IndexA, IndexB)));
        Assert.Equal(plain.GetHashCode(), Matcher<Entity>.AllOf(IndexB, IndexA).GetHashCode());
        Assert.NotEqual(plain, Matcher<Entity>.AnyOf(IndexA, IndexB));
        // Index B is in both matchers, but required in one and forbidden in the other.
        Assert.NotEqual(plain, Matcher<Entity>.AllOf(IndexA).AndNoneOf(IndexB));
    }

    [Fact]
    public void Matchers_built_from_matchers_join_their_indices()
    {
        var joined = Matcher<Entity>.AllOf(Matcher<Entity>.AllOf(IndexA), Matcher<Entity>.AllOf(IndexC, IndexA));

        // A occurs in both sources but only once in the result.
        Assert.Equal([IndexA, IndexC], joined.AllOfIndices);
        Assert.Equal([IndexA, IndexC], joined.Indices);
    }

    /// <summary>
    /// Sets the names on the matcher it is given, not on a copy, so pass it a new one and not one
    /// that is shared.
    /// </summary>
    private static Matcher<Entity> Named(Matcher<Entity> matcher)
    {
        matcher.ComponentNames = Names;
        return matcher;
    }
}
