/*
 * Checks how RichTextParser turns tagged text into runs, links and plain text. The table-driven
 * cases flatten each parsed document into one string through Describe, so a single comparison
 * covers the text, colour, size, weight and link of all its runs in order. The other tests query
 * the document directly for link ids, labels and the switch that turns tags off.
 */
using System.Globalization;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Tests.Ui;

public sealed class RichTextTests
{
    /// <summary>Each run written as text|colour|size|bold|link, joined by " / ".</summary>
    private static string Describe(RichTextDocument doc) => string.Join(" / ", doc.Runs.Select(r =>
        $"{r.Text}|{(r.Style.Color is { } c ? string.Concat(c.ToBytes().R.ToString("X2", CultureInfo.InvariantCulture), c.ToBytes().G.ToString("X2", CultureInfo.InvariantCulture), c.ToBytes().B.ToString("X2", CultureInfo.InvariantCulture), c.ToBytes().A.ToString("X2", CultureInfo.InvariantCulture)) : "-")}|{r.Style.Size?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? (r.Style.SizeScale != 1 ? r.Style.SizeScale.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x" : "-")}|{(r.Style.Bold ? "b" : "-")}|{r.Style.Link}"));

    /// <summary>
    /// A fixed size prints as its number and a relative one as a factor: 50% leaves Size null and
    /// SizeScale 0.5, hence "0.5x". A link of -1 means none. In the color=red case the opening tag
    /// stays as text, yet its close still vanishes, because color is a known tag with nothing open.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|-|-|-|-1")]
    [InlineData("<color=#91959D>grey</color> rest", "grey|91959DFF|-|-|-1 /  rest|-|-|-|-1")]
    [InlineData("<color=#1078FC80>half</color>", "half|1078FC80|-|-|-1")]
    [InlineData("a<b>bold</b>", "a|-|-|-|-1 / bold|-|-|b|-1")]
    [InlineData("<size=40>big</size><size=50%>small</size>", "big|-|40|-|-1 / small|-|0.5x|-|-1")]
    [InlineData("line<br>next", "line\nnext|-|-|-|-1")]
    // Nesting: the inner colour wins, closing returns to the outer.
    [InlineData("<color=#FF0000>r<color=#00FF00>g</color>r</color>", "r|FF0000FF|-|-|-1 / g|00FF00FF|-|-|-1 / r|FF0000FF|-|-|-1")]
    // What is not a known, well-formed tag stays as typed; a stray close is dropped.
    [InlineData("1 < 2 and <i>x</i>", "1 < 2 and <i>x</i>|-|-|-|-1")]
    [InlineData("<color=red>x</color>", "<color=red>x|-|-|-|-1")]
    [InlineData("<size=-3>x", "<size=-3>x|-|-|-|-1")]
    [InlineData("</b>x", "x|-|-|-|-1")]
    [InlineData("a <<b>b</b>", "a <|-|-|-|-1 / b|-|-|b|-1")]
    public void Tags_become_styled_runs(string text, string expected) =>
        Assert.Equal(expected, Describe(RichTextParser.Parse(text)));

    [Fact]
    public void Links_keep_their_ids_and_labels_in_order()
    {
        var doc = RichTextParser.Parse("Read the <color=#1078FC><b><link=\"tosLink\">Terms</link></b></color> and <link='privacyPolicyLink'>Privacy <b>Policy</b></link>.");

        Assert.Equal([new TextLinkInfo("tosLink", "Terms"), new TextLinkInfo("privacyPolicyLink", "Privacy Policy")], doc.Links);
        Assert.Equal("Read the Terms and Privacy Policy.", doc.PlainText);
        // Single also proves that "Terms" is one run, despite three tags around it. Style.Link is
        // an index into doc.Links.
        Assert.Equal(0, doc.Runs.Single(r => r.Text == "Terms").Style.Link);
        Assert.True(doc.Runs.Single(r => r.Text == "Terms").Style.Bold);
        Assert.Equal(1, doc.Runs.Single(r => r.Text == "Policy").Style.Link);
        // The final "." follows the closing tag, so its run is back to no link.
        Assert.Equal(-1, doc.Runs[^1].Style.Link);
    }

    [Fact]
    public void Without_rich_text_the_tags_are_plain_characters()
    {
        var doc = RichTextParser.Parse("<b>x</b>", richText: false);
        Assert.Equal("<b>x</b>", doc.PlainText);
        Assert.Empty(doc.Links);
    }
}
