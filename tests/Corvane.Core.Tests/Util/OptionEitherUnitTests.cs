/*
 * Checks three small value types: an optional value, a choice between two sides, and a unit with a
 * single value. The option tests separate being set from holding a null or default value, a
 * difference that matters to mapping, lookup and enumeration but that equality ignores. The either
 * tests show that the side does take part in equality. The unit tests cover comparison operators
 * and the usual comparison contract.
 */
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Util;

public sealed class OptionTests
{
    [Fact]
    public void Create_treats_none_as_empty_but_some_keeps_it()
    {
        Assert.True(Option<string>.Create(null).IsEmpty);
        Assert.True(Option<string?>.Some(null).IsSet);
        Assert.True(Option<int>.Create(0).IsSet);
        // Map wraps its result as Some, so a function returning null still gives a set option. On
        // None the function is not run.
        Assert.True(Option<string>.Some("x").Map(_ => (string?)null).IsSet);
        Assert.False(Option<string>.None().Map(v => v.Length).IsSet);
    }

    [Fact]
    public void Equality_looks_only_at_the_value()
    {
        // An unset option compares as its default value, so None equals Some(0), and the hash
        // codes must agree for both to work as one dictionary key. Code that must tell them apart
        // has to read IsSet.
        Assert.Equal(Option<int>.None(), Option<int>.Some(0));
        Assert.Equal(Option<int>.None().GetHashCode(), Option<int>.Some(0).GetHashCode());
        Assert.True(Option<string?>.None().Equals(Option<string?>.Some(null)));
        Assert.True(Option<int>.ValueComparer.Equals(Option<int>.None(), Option<int>.Some(0)));
        Assert.NotEqual(Option<int>.Some(1), Option<int>.Some(2));
        Assert.False(Option<int>.Some(1).Equals(Option<long>.Some(1)));
        Assert.False(Option<int>.Some(1).Equals(null));
    }

    [Fact]
    public void The_equality_operator_needs_an_option_on_the_left()
    {
        object? none = null;
        object boxed = Option<int>.Some(3);

        // The left operand is typed as object. Null is not an option, so it differs even from
        // None, and a bare 3 differs from Some(3).
        Assert.False(none == Option<int>.None());
        Assert.True(none != Option<int>.None());
        Assert.True(boxed == Option<int>.Some(3));
        Assert.False((object)3 == Option<int>.Some(3));
    }

    [Fact]
    public void Lookups_and_filters_give_empty_options_when_nothing_fits()
    {
        var table = new Dictionary<string, int> { ["a"] = 1 };

        Assert.Equal(1, Option<string>.Some("a").FlatLookup(table).Value);
        Assert.True(Option<string>.Some("b").FlatLookup(table).IsEmpty);
        Assert.True(Option<string>.Some("a").FlatLookup<int>(null).IsEmpty);
        // Dictionary throws on a null key, so a set option holding null has to be handled before
        // the lookup. The cast through object merely changes the key's nullability annotation.
        Assert.True(Option<string?>.Some(null).FlatLookup((IDictionary<string?, int>)(object)table).IsEmpty);
        Assert.True(Option<string>.None().FlatLookup(table).IsEmpty);

        Assert.True(Option<int>.Some(4).Filter(v => v > 3).IsSet);
        Assert.True(Option<int>.Some(2).Filter(v => v > 3).IsEmpty);
        Assert.True(Option<int>.Some(4).Exists(v => v == 4));
        // The default 0 would satisfy this predicate, so the result shows that None is not tested
        // as if it held 0.
        Assert.False(Option<int>.None().Contains(v => v == 0));
        Assert.True(Option<string?>.Some(null).Contains((string?)null));
        Assert.False(Option<string?>.None().Contains((string?)null));
        Assert.Equal(2, Option<int>.Some(1).FlatMap(v => Option<int>.Some(v + 1)).Value);
        Assert.Equal(7, Option<int>.None().ValueOrElse(7));
        Assert.Null(Option<string>.None().ValueOrDefault);
    }

    [Theory]
    [InlineData(true, "Some(5)")]
    [InlineData(false, "None")]
    public void Text_form(bool set, string expected) =>
        Assert.Equal(expected, (set ? Option<int>.Some(5) : Option<int>.None()).ToString());

    [Fact]
    public void Enumerates_its_value_at_most_once()
    {
        Assert.Empty(Option<int>.None());
        // Being set decides the count, so a default value of 0 is still yielded.
        Assert.Equal([0], Option<int>.Some(0));
        using var enumerator = Option<int>.Some(1).GetEnumerator();
        Assert.Throws<NotSupportedException>(enumerator.Reset);
    }

    [Fact]
    public void Sequence_helpers_keep_only_set_values_in_order()
    {
        Option<int>[] options = [Option<int>.Some(1), Option<int>.None(), Option<int>.Some(3)];
        Assert.Equal([1, 3], options.Flatten());

        KeyValuePair<string, Option<int>>[] pairs = [new("a", Option<int>.None()), new("b", Option<int>.Some(2))];
        // A pair whose option is unset is dropped along with its key.
        Assert.Equal([new KeyValuePair<string, int>("b", 2)], pairs.FlattenValues());

        Assert.True(((string[]?)null).FirstOption().IsEmpty);
        Assert.True(Array.Empty<string>().FirstOption().IsEmpty);
        // Looks at the first element alone: a null there gives an empty option, without searching
        // on to "later".
        Assert.True(new string?[] { null, "later" }.FirstOption().IsEmpty);
        Assert.Equal("first", new[] { "first", "second" }.FirstOption().Value);
    }
}

public sealed class EitherTests
{
    [Fact]
    public void Sides_match_and_compare()
    {
        // Assignment relies on implicit conversions, one for each side's type.
        Either<int, string> left = 1;
        Either<int, string> right = "r";

        Assert.Equal("L1", left.Match(l => "L" + l, r => "R" + r));
        Assert.Equal("Rr", right.Match(l => "L" + l, r => "R" + r));
        Assert.Equal(Either<int, string>.Left(1), left);
        Assert.Equal(Either<int, string>.Left(1).GetHashCode(), left.GetHashCode());
        Assert.NotEqual(Either<int, string>.Right("r"), Either<int, string>.Left(1));
        // With the same type on both sides, equal values still differ by side, and the named
        // factories are needed to say which side is meant.
        Assert.NotEqual(Either<int, int>.Left(5), Either<int, int>.Right(5));
        Assert.False(left.Equals(null));
        // A boxed int is not converted to an Either, so it is unequal to Left(1).
        Assert.False(left.Equals((object)1));
        // Hashing has to tolerate a null value.
        Assert.Equal(0, Either<string?, int>.Left(null).GetHashCode());
    }

    [Fact]
    public void Text_form_names_the_side()
    {
        Assert.Equal("Either(Left(1.5))", Either<double, string>.Left(1.5).ToString());
        Assert.Equal("Either(Right(r))", Either<double, string>.Right("r").ToString());
    }
}

public sealed class UnitTests
{
    [Fact]
    public void Every_unit_is_equal()
    {
        var a = default(Unit);
        var b = new Unit();

        Assert.True(a == b && a <= b && a >= b);
        Assert.False(a != b || a < b || a > b);
        Assert.True(a.Equals((object)b));
        Assert.False(a.Equals((object)0));
        Assert.Equal(0, a.CompareTo(b));
        Assert.Equal(0, a.CompareTo((object)b));
        // By .NET convention an instance sorts after null.
        Assert.Equal(1, a.CompareTo(null));
        Assert.Equal(0, a.GetHashCode());
        Assert.Equal("()", a.ToString());
    }

    [Fact]
    public void Comparing_with_another_type_is_an_argument_error()
    {
        var error = Assert.Throws<ArgumentException>(() => default(Unit).CompareTo("text"));
        Assert.Equal("other", error.ParamName);
        // ArgumentException appends the parameter name to Message, so the test matches just the
        // beginning.
        Assert.StartsWith("Argument other must be a Unit", error.Message, StringComparison.Ordinal);
    }
}
