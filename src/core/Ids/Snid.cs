using System.Collections.Concurrent;
using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;

namespace Corvane.Core.Ids;

/// <summary>
/// The identity network of a player account: the value sent over the wire and a display name. The first
/// name registered for a value is the one every later id of that value carries.
/// </summary>
public readonly struct Snid : IEquatable<Snid>, IComparable<Snid>
{
    public const string InvalidName = "InvalidSnidName";
    public const string EmptyNameMessage = "Null or Empty name argument when trying to create new Snid";

    // Declared before the well-known ids: they register themselves as they are made.
    private static readonly ConcurrentDictionary<int, string> NamesDict = new();

    public static readonly Snid Facebook = new(1, "Facebook");
    public static readonly Snid Twitter = new(13, "Twitter");
    public static readonly Snid Corvane = new(18, "Corvane");
    public static readonly Snid Email = new(19, "Email");
    public static readonly Snid GooglePlus = new(21, "GooglePlus");
    public static readonly Snid GoogleGames = new(39, "GoogleGames");
    public static readonly Snid Anonymous = new(24, "Anonymous");
    public static readonly Snid WindowsPhone = new(33, "WindowsPhone");
    public static readonly Snid AppleGameCenter = new(36, "AppleGameCenter");
    public static readonly Snid Steam = new(37, "Steam");
    public static readonly Snid AmazonGameCircle = new(38, "AmazonGameCircle");
    public static readonly Snid EmailLogin = new(40, "EmailLogin");
    public static readonly Snid CorvaneLogin = EmailLogin;
    public static readonly Snid CisGameAccount = new(47, "CisGameAccount");
    public static readonly Snid CorvaneTurkey = new(48, "CorvaneTurkey");
    public static readonly Snid TarnAccount = new(50, "TarnAccount");
    public static readonly Snid CisUserAccount = new(51, "CisUserAccount");
    public static readonly Snid SignInWithApple = new(54, "SignInWithApple");
    public static readonly Snid Line = new(56, "Line");
    public static readonly Snid SignInWithGoogle = new(65, "SignInWithGoogle");

    private readonly int _value;
    private readonly string _name;

    private Snid(int value, string name)
    {
        _value = value;
        _name = name;

        // A racing registration of the same value wins or loses here; either way the value is the identity.
        NamesDict.TryAdd(value, name);
    }

    /// <summary>The id of <paramref name="value"/>, named as registered, else <paramref name="name"/>.</summary>
    public static Snid GetOrCreateSnid(int value, string? name)
    {
        var chosen = NamesDict.TryGetValue(value, out var registered) ? registered : name;
        if (!Preconditions.NotNullOrEmpty(chosen, EmptyNameMessage))
        {
            Log<Snid>.Warn(EmptyNameMessage);
            chosen = InvalidName;
        }

        return new Snid(value, chosen!);
    }

    public static explicit operator int(Snid snid) => snid._value;

    public static bool operator ==(Snid left, Snid right) => left._value == right._value;

    public static bool operator !=(Snid left, Snid right) => left._value != right._value;

    public static bool operator <(Snid left, Snid right) => left._value < right._value;

    public static bool operator >(Snid left, Snid right) => left._value > right._value;

    public static bool operator <=(Snid left, Snid right) => left._value <= right._value;

    public static bool operator >=(Snid left, Snid right) => left._value >= right._value;

    public int ToInt32() => _value;

    public bool Equals(Snid other) => _value == other._value;

    public override bool Equals(object? obj) => obj is Snid other && Equals(other);

    public int CompareTo(Snid other) => _value.CompareTo(other._value);

    public override int GetHashCode() => _value.GetHashCode();

    public override string ToString() => _name ?? string.Empty;
}
