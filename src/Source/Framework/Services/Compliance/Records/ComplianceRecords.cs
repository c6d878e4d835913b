namespace Tarnwell.Framework.Services.Compliance.Records;

/// <summary>Where the player is, as the location lookup found it; a default record is empty.</summary>
public readonly record struct LocationData
{
    public LocationData(string? countryCode, string? region)
    {
        CountryCode = countryCode;
        Region = region;
        IsNotEmpty = true;
    }

    public string? CountryCode { get; }

    public string? Region { get; }

    public bool IsNotEmpty { get; }
}

/// <summary>
/// The ad networks a consent covers: the app's own list beside two built-in ones. Two lists are equal when their
/// local lists hold the same items, in any order.
/// </summary>
public readonly struct AdNetworkList : IEquatable<AdNetworkList>
{
    private static readonly IReadOnlyList<string> Partners =
    [
        "adcolony", "admob", "aerserv", "applovin", "chartboost", "facebook", "fyber", "googleadmanager", "inmobi", "ironsource",
        "maio", "mintegral", "mopub", "nend", "pangle", "smaato", "tapjoy", "unityads", "verizon", "vungle",
    ];

    private static readonly IReadOnlyList<string> MopubPartners =
    [
        "adcolony", "applovin", "chartboost", "conversant", "facebook", "fyber", "inmobi", "ironsource", "mintegral", "pangle",
        "snap", "tapjoy", "unityads", "vungle",
    ];

    public AdNetworkList(IReadOnlyList<string>? localNetworkList)
    {
        LocalNetworkList = localNetworkList;
        PartnerNetworkList = Partners;
        MopubPartnerNetworkList = MopubPartners;
    }

    public IReadOnlyList<string>? LocalNetworkList { get; }

    public IReadOnlyList<string>? PartnerNetworkList { get; }

    public IReadOnlyList<string>? MopubPartnerNetworkList { get; }

    public static bool operator ==(AdNetworkList left, AdNetworkList right) => left.Equals(right);

    public static bool operator !=(AdNetworkList left, AdNetworkList right) => !left.Equals(right);

    public bool Equals(AdNetworkList other)
    {
        var mine = LocalNetworkList ?? [];
        var theirs = other.LocalNetworkList ?? [];
        return mine.Count == theirs.Count && mine.All(theirs.Contains);
    }

    public override bool Equals(object? obj) => obj is AdNetworkList other && Equals(other);

    // Order-free like the equality: the items' hashes are combined by exclusive or.
    public override int GetHashCode() =>
        (LocalNetworkList ?? []).Aggregate(0, (hash, item) => hash ^ StringComparer.Ordinal.GetHashCode(item));
}
