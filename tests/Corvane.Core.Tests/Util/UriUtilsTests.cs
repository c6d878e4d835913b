/*
 * Covers UriUtils in both directions: GetQueryInfoList splits an address's query into unescaped
 * name and value pairs, and AddQueryInfoList appends escaped pairs to an address. The round trip
 * test ties them together, since whatever the writer escapes the reader must restore.
 */
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Util;

public sealed class UriUtilsTests
{
    /// <summary>
    /// Both &amp; and ; separate pairs, empty pieces are dropped, and a name without = gets an
    /// empty value. Only the first = splits, so x=1=2 is x with "1=2". Unescaping comes after
    /// splitting: %26 stays inside its value, and v=%3D has the value "=", shown here as "v==".
    /// </summary>
    public static TheoryData<string, string[]> Queries => new()
    {
        { "https://example.test/p?a=1;b=&c", ["a=1", "b=", "c="] },
        { "https://example.test/p?x=1=2&&;y", ["x=1=2", "y="] },
        { "https://example.test/p?name=a%20b%26c&v=%3D", ["name=a b&c", "v=="] },
        { "https://example.test/p", [] },
        { "https://example.test/p?", [] },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Queries_split_into_name_value_pairs(string address, string[] expected)
    {
        var pairs = UriUtils.GetQueryInfoList(new Uri(address))!;

        Assert.Equal(expected, pairs.Select(p => p.Key + "=" + p.Value));
    }

    [Fact]
    public void Relative_or_missing_addresses_have_no_query_list()
    {
        Assert.Null(UriUtils.GetQueryInfoList(new Uri("p?a=1", UriKind.Relative)));
        Assert.Null(UriUtils.GetQueryInfoList(null));
    }

    /// <summary>
    /// A null value is written as a bare "y=". New pairs go after the existing query but before the
    /// fragment, and the port is kept.
    /// </summary>
    public static TheoryData<string, (string, string?)[], string> Additions => new()
    {
        { "https://example.test/p", [("x", "1")], "https://example.test/p?x=1" },
        { "https://example.test/p?a=1", [("x", "1"), ("y", null)], "https://example.test/p?a=1&x=1&y=" },
        { "https://example.test/p?a=1#top", [("x", "1")], "https://example.test/p?a=1&x=1#top" },
        { "https://example.test:8443/p", [("a b&c", "1=2#3?")], "https://example.test:8443/p?a%20b%26c=1%3D2%233%3F" },
    };

    [Theory]
    [MemberData(nameof(Additions))]
    public void Pairs_are_appended_escaped(string address, (string, string?)[] pairs, string expected)
    {
        var list = pairs.Select(p => new KeyValuePair<string, string?>(p.Item1, p.Item2)).ToList();

        Assert.Equal(expected, UriUtils.AddQueryInfoList(new Uri(address), list)!.AbsoluteUri);
    }

    [Fact]
    public void An_escaped_pair_survives_the_round_trip()
    {
        // Holds each separator the reader splits at, plus #, %, a space and a non-ASCII letter. If
        // one of them were left unescaped, the pair would be cut or end up in the fragment.
        var hostile = new KeyValuePair<string, string?>("k&=;#ü", "v &x=1;y#z?ü%");

        var built = UriUtils.AddQueryInfoList(new Uri("https://example.test/p?keep=1"), [hostile])!;

        Assert.Equal([("keep", "1"), ("k&=;#ü", "v &x=1;y#z?ü%")], UriUtils.GetQueryInfoList(built)!.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void Nothing_to_add_leaves_the_address_alone()
    {
        var address = new Uri("https://example.test/p?a=1");

        // With nothing to append the same Uri object comes back, not an equal copy.
        Assert.Same(address, UriUtils.AddQueryInfoList(address, []));
        Assert.Same(address, UriUtils.AddQueryInfoList(address, null));
        Assert.Null(UriUtils.AddQueryInfoList(null, [new("x", "1")]));
    }
}
