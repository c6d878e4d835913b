/*
 * Checks a keyed container and a set of helpers for dictionaries, arrays, enums, conversions and
 * attributes. The tests are independent and share no state: they build their own inputs, make the
 * call and compare the outcome. A theme across both classes is absence, meaning when a null, a
 * zero, a missing key or a missing attribute reads as the type's default. The nested enums and
 * tagged classes exist as inputs for the enum and attribute helpers.
 */
using Tarnwell.Framework.Core.Collections;
using Tarnwell.Framework.Core.Common;
using Tarnwell.Framework.Core.Infra;

namespace Tumbleberry.Tests.Framework.Core.Collections;

public class KeyValueContainerTests
{
    [Theory]
    [InlineData(false, "first")]
    [InlineData(true, "second")]
    public void An_existing_key_is_replaced_only_when_asked(bool updateIfExists, string kept)
    {
        var container = new KeyValueContainer<string, string>("section");

        // The first write stores in either case because the key is still free, so the outcome
        // hangs on the flag of the second write alone.
        container.Put("key", "first", updateIfExists: false);
        container.Put("key", "second", updateIfExists);

        Assert.Equal(kept, container.Get("key"));
        Assert.Equal(1, container.Count());
        Assert.Equal("section", container.ContainerKey);
    }

    [Fact]
    public void Null_and_missing_keys_read_as_absent_and_change_nothing()
    {
        var container = new KeyValueContainer<string, string?>();
        // A stored null still makes the key present: Contains is true and the count is 1, although
        // Get gives null just as for a missing key.
        container.Put("present", null, false);

        // The flag is true here so that the null key is what stops the write, not the rule about
        // existing keys.
        container.Put(null, "ignored", true);
        container.Remove(null);
        container.Remove("missing");

        Assert.Null(container.Get("missing"));
        Assert.Null(container.Get(null));
        Assert.False(container.Contains(null));
        Assert.True(container.Contains("present"));
        Assert.Equal(1, container.Count());
        Assert.Null(container.ContainerKey);

        container.Clear();
        Assert.Equal(0, container.Count());
    }

    [Fact]
    public void Value_types_read_as_their_default_when_absent()
    {
        var container = new KeyValueContainer<int, int>();
        container.Put(1, 5, false);
        container.Remove(1);

        Assert.Equal(0, container.Get(1));
        Assert.False(container.Contains(1));
    }
}

public class ExtensionTests
{
    /// <summary>
    /// Declaration order matters: Android has the value 1, which the parse test reads from the text
    /// "1".
    /// </summary>
    public enum Platform
    {
        Unknown,
        Android,
        IPhonePlayer,
    }

    [Flags]
    public enum Channels
    {
        None = 0,
        Sound = 1,
        Music = 2,
    }

    [Theory]
    [InlineData("present", "value")]
    [InlineData("missing", "fallback")]
    [InlineData("empty", "fallback")]
    public void Dictionary_get_falls_back_for_missing_and_default_values(string key, string expected)
    {
        // The key "empty" exists but holds null, the default of string, so it takes the fallback
        // like a missing key.
        var dict = new Dictionary<string, string?> { ["present"] = "value", ["empty"] = null };

        Assert.Equal(expected, dict.Get(key, "fallback"));
    }

    [Fact]
    public void Dictionary_get_treats_zero_as_missing()
    {
        var dict = new Dictionary<string, int> { ["zero"] = 0, ["one"] = 1 };

        // Zero is the default of int, so the stored 0 gives 9; a caller who must tell them apart
        // needs another lookup.
        Assert.Equal(9, dict.Get("zero", 9));
        Assert.Equal(1, dict.Get("one", 9));
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 4 })]
    [InlineData(new[] { 1, 2, 2, 3, 5, 8, 13, 21 })]
    public void Shuffle_keeps_the_elements(int[] values)
    {
        // Shuffle works in place, so it gets a copy and the original stays as the reference.
        var array = values.ToArray();

        array.Shuffle();

        // Sorting both sides ignores order but still counts duplicates, so losing one of the two
        // 2s would fail.
        Assert.Equal(values.Order(), array.Order());
    }

    [Fact]
    public void Shuffle_reaches_every_order_of_a_small_array()
    {
        var seen = new HashSet<string>();
        // Three elements have 3! = 6 orders. The loop stops once they have been seen; with a fair
        // shuffle, 600 tries missing one is practically impossible.
        for (var i = 0; i < 600 && seen.Count < 6; i++)
        {
            var array = new[] { 1, 2, 3 };
            array.Shuffle();
            seen.Add(string.Concat(array));
        }

        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void As_keeps_only_the_convertible_elements_in_order()
    {
        // Elements are picked by runtime type, not converted: the double 2.5 is dropped rather
        // than rounded.
        Assert.Equal([1, 3], new object?[] { 1, "text", 3, null, 2.5 }.As<int>());
        Assert.Equal(["a", "b"], new object?[] { "a", 1, "b" }.As<string>());
        Assert.Empty(new object?[] { "a" }.As<int>());
    }

    [Fact]
    public void ConvertTo_casts_and_unboxes_and_refuses_null()
    {
        Assert.Equal(7, ((object)7).ConvertTo<int>());
        Assert.Equal("Can't convert!", Assert.Throws<NullReferenceException>(() => ((object?)null).ConvertTo<string>()).Message);
        // The text is not parsed; unboxing a string as int fails.
        Assert.Throws<InvalidCastException>(() => ((object)"7").ConvertTo<int>());
    }

    [Theory]
    [InlineData(Platform.Android, true, "android")]
    [InlineData(Platform.IPhonePlayer, false, "IPhonePlayer")]
    [InlineData((Platform)42, true, "42")]
    public void Enum_names_are_the_platform_text_lower_cased_on_request(Platform value, bool toLower, string expected)
    {
        // An undefined value such as 42 has no name, so its number is the text.
        Assert.Equal(expected, EnumUtils.ToString(value, toLower));
    }

    [Fact]
    public void Enum_texts_of_null_and_flags()
    {
        Assert.Null(EnumUtils.ToString(null, true));
        Assert.Equal("sound, music", EnumUtils.ToString(Channels.Sound | Channels.Music, true));
    }

    [Theory]
    [InlineData("ANDROID", Platform.Android)]
    [InlineData("iphoneplayer", Platform.IPhonePlayer)]
    [InlineData("1", Platform.Android)]
    public void Enum_parse_ignores_case_and_accepts_numbers(string text, Platform expected)
    {
        Assert.Equal(expected, EnumUtils.Parse<Platform>(text));
    }

    [Fact]
    public void Enum_parse_combines_flags_and_rejects_unknown_names()
    {
        Assert.Equal(Channels.Sound | Channels.Music, EnumUtils.Parse<Channels>("sound, MUSIC"));
        Assert.Throws<ArgumentException>(() => EnumUtils.Parse<Platform>("windows"));
    }

    [AttributeUsage(AttributeTargets.Class, Inherited = true)]
    private sealed class TaggedAttribute(string tag) : Attribute
    {
        public string Tag { get; } = tag;
    }

    [Tagged("base")]
    private class TaggedBase
    {
    }

    private sealed class TaggedDerived : TaggedBase
    {
    }

    [Fact]
    public void Attribute_values_come_from_the_type_or_its_bases()
    {
        Assert.Equal("base", typeof(TaggedDerived).GetAttributeValue<TaggedAttribute, string>(a => a.Tag));
        Assert.Null(typeof(ExtensionTests).GetAttributeValue<TaggedAttribute, string>(a => a.Tag));
        // With no attribute the result is the default of the requested type, 0 for int; running
        // the selector on null would throw instead.
        Assert.Equal(0, typeof(ExtensionTests).GetAttributeValue<TaggedAttribute, int>(a => a.Tag.Length));
    }
}
