using Corvane.Core.Ids;

namespace Corvane.Core.Tests.Ids;

[Collection(KitLoggingCollection.Name)]
public sealed class IdsTests
{
    public static TheoryData<Snid, int, string> WellKnownSnids => new()
    {
        { Snid.Facebook, 1, "Facebook" },
        { Snid.Twitter, 13, "Twitter" },
        { Snid.Corvane, 18, "Corvane" },
        { Snid.Email, 19, "Email" },
        { Snid.GooglePlus, 21, "GooglePlus" },
        { Snid.GoogleGames, 39, "GoogleGames" },
        { Snid.Anonymous, 24, "Anonymous" },
        { Snid.WindowsPhone, 33, "WindowsPhone" },
        { Snid.AppleGameCenter, 36, "AppleGameCenter" },
        { Snid.Steam, 37, "Steam" },
        { Snid.AmazonGameCircle, 38, "AmazonGameCircle" },
        { Snid.EmailLogin, 40, "EmailLogin" },
        { Snid.CorvaneLogin, 40, "EmailLogin" },
        { Snid.CisGameAccount, 47, "CisGameAccount" },
        { Snid.CorvaneTurkey, 48, "CorvaneTurkey" },
        { Snid.TarnAccount, 50, "TarnAccount" },
        { Snid.CisUserAccount, 51, "CisUserAccount" },
        { Snid.SignInWithApple, 54, "SignInWithApple" },
        { Snid.Line, 56, "Line" },
        { Snid.SignInWithGoogle, 65, "SignInWithGoogle" },
    };

    public static TheoryData<ClientId, int, string> WellKnownClients => new()
    {
        { ClientId.Unknown, -1, "Unknown" },
        { ClientId.Web, 1, "Web" },
        { ClientId.iPhone, 2, "iPhone" },
        { ClientId.iPad, 25, "iPad" },
        { ClientId.AndroidPhone, 3, "AndroidPhone" },
        { ClientId.AndroidTablet, 13, "AndroidTablet" },
        { ClientId.Kindle, 24, "Kindle" },
        { ClientId.PC, 273, "PC" },
        { ClientId.MAC, 274, "MAC" },
        { ClientId.ArmMAC, 275, "ArmMAC" },
        { ClientId.WebGLFacebook, 438, "WebGLFacebook" },
        { ClientId.DotNetCore, 348, "DotNetCore" },
    };

    [Theory]
    [MemberData(nameof(WellKnownSnids))]
    public void Well_known_snids_carry_their_value_and_the_registered_name(Snid snid, int value, string name)
    {
        Assert.Equal(value, (int)snid);
        Assert.Equal(name, snid.ToString());
        Assert.Equal(name, Snid.GetOrCreateSnid(value, "Renamed").ToString());
    }

    [Theory]
    [MemberData(nameof(WellKnownClients))]
    public void Well_known_clients_carry_their_value_and_name(ClientId client, int value, string name)
    {
        int asInt = client;
        Assert.Equal(value, asInt);
        Assert.Equal(name, client.ToString());
    }

    [Fact]
    public void An_unknown_snid_without_a_name_is_registered_as_invalid_for_good()
    {
        using var scope = KitLogScope.With("/enable/warn/.*/console");

        var first = Snid.GetOrCreateSnid(9901, "");
        var later = Snid.GetOrCreateSnid(9901, "Proper");

        Assert.Equal(Snid.InvalidName, first.ToString());
        Assert.Equal(Snid.InvalidName, later.ToString());
        Assert.Equal(
            [
                ("Corvane.Core.ErrorHandling.PreconditionsFail",
                    "Precondition Failed! String is null or empty when it's supposed to be not null or empty. Null or Empty name argument when trying to create new Snid"),
                ("Corvane.Core.Ids.Snid", "Null or Empty name argument when trying to create new Snid"),
            ],
            scope.Console.Messages.Select(m => (m.Name, m.Message)));
    }

    [Fact]
    public void A_new_snid_keeps_the_first_name_given_for_its_value()
    {
        var made = Snid.GetOrCreateSnid(9902, "Fresh");

        Assert.Equal("Fresh", made.ToString());
        Assert.Equal("Fresh", Snid.GetOrCreateSnid(9902, "Other").ToString());
    }

    [Fact]
    public void Snids_compare_by_value_only()
    {
        var invalid = Snid.GetOrCreateSnid(9903, null);
        var same = Snid.GetOrCreateSnid(9903, "x");

        Assert.True(invalid == same);
        Assert.Equal(invalid.GetHashCode(), same.GetHashCode());
        Assert.True(Snid.Facebook < Snid.Twitter);
        Assert.True(Snid.SignInWithGoogle >= Snid.Line);
        Assert.Equal(0, Snid.EmailLogin.CompareTo(Snid.CorvaneLogin));
        Assert.False(Snid.Facebook.Equals(ClientId.Web));
        Assert.False(Snid.Facebook.Equals((object)1));
    }

    [Fact]
    public void Client_ids_compare_by_value_only_and_name_the_nameless()
    {
        var nameless = new ClientId(7, null);

        Assert.Equal("Unknown (7)", nameless.ToString());
        Assert.Equal("Unknown (8)", new ClientId(8, "").ToString());
        Assert.Equal(new ClientId(273, "Desktop"), ClientId.PC);
        Assert.Equal(new ClientId(273, "Desktop").GetHashCode(), ClientId.PC.GetHashCode());
        Assert.True(ClientId.Unknown < ClientId.Web);
        Assert.False(ClientId.Web.Equals(Snid.Facebook));
    }
}
