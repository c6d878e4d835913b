using Corvane.Cdk.Services.Common;
using Corvane.Core.Ids;

namespace Corvane.Core.Tests.Services;

[Collection(KitLoggingCollection.Name)]
public sealed class PlayerIdsTests
{
    [Theory]
    [InlineData("42", 42L, null)]
    [InlineData("0", 0L, "cid > 0")]
    [InlineData("-3", 0L, "cid > 0")]
    [InlineData("4x2", 0L, "unable to parse '4x2' as long")]
    [InlineData("", 0L, "unable to parse '' as long")]
    [InlineData("1.5", 0L, "unable to parse '1.5' as long")]
    [InlineData("9223372036854775808", 0L, "unable to parse '9223372036854775808' as long")]
    public void A_cid_from_text_keeps_a_positive_number_and_refuses_the_rest_with_a_clear_message(string text, long value, string? message)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        var cid = new Cid(text);

        Assert.Equal(value, cid.Value);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), cid.ToString());
        if (message is null)
        {
            Assert.Empty(scope.Console.Messages);
        }
        else
        {
            Assert.Contains(scope.Console.Messages, m => m.Message.EndsWith(message, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    public void A_pid_that_is_not_positive_is_empty_and_says_why(long value)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        Assert.Equal(default, new Pid(value));
        Assert.Contains(scope.Console.Messages, m => m.Message.EndsWith("pid > 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Pids_and_cids_convert_into_each_other_and_compare_by_value()
    {
        Assert.Equal(new Cid(7), new Pid(7).ToCid());
        Assert.Equal(default, Pid.FromCid(default));
        Assert.True(new Cid(3) < new Cid(9));
        Assert.True(new Pid(9) >= new Pid(9));
        Assert.False(new Cid(5).Equals((object)new Pid(5)));
        Assert.Equal(new Cid("12").GetHashCode(), new Cid(12).GetHashCode());
    }

    [Theory]
    [InlineData("0", "not set")]
    [InlineData("1", "not set")]
    [InlineData("", "not set")]
    [InlineData(null, "not set")]
    [InlineData("01", "01")]
    [InlineData("abc", "abc")]
    public void A_snuid_refuses_the_reserved_texts(string? text, string shown)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        Assert.Equal(shown, new Snuid(text).ToString());
    }

    [Fact]
    public void Snuids_order_ordinally_with_the_empty_value_first()
    {
        Assert.True(new Snuid(null) < new Snuid("A"));
        Assert.True(new Snuid("B") > new Snuid("A"));
        Assert.Equal(new Snuid("x"), new Snuid("x"));
        Assert.Equal(0, new Snuid(null).GetHashCode());
    }

    [Fact]
    public void Pairs_print_the_network_name_and_the_id()
    {
        Assert.Equal("snid = Corvane, cid = 9", new CidInfo(Snid.Corvane, new Cid(9)).ToString());
        Assert.Equal("snid = Steam, pid = 4", new PidInfo(Snid.Steam, new Pid(4)).ToString());
    }
}
