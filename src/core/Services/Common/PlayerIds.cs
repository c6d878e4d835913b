using System.Globalization;
using Corvane.Core.ErrorHandling;
using Corvane.Core.Ids;
using Corvane.Core.Util;

namespace Corvane.Cdk.Services.Common;

/// <summary>The parent company's user id; 0 is the empty value that invalid input gives.</summary>
public readonly struct Cid : IEquatable<Cid>, IComparable<Cid>
{
    private readonly long cid;

    public Cid(long cid)
    {
        this.cid = Preconditions.True(cid > 0, "cid > 0") ? cid : 0;
    }

    public Cid(string? cid)
        : this(PlayerIdText.Parse(cid, "cid > 0"))
    {
    }

    private Cid(long? parsed)
    {
        cid = parsed ?? 0;
    }

    public long Value => cid;

    public static bool operator ==(Cid left, Cid right) => left.cid == right.cid;

    public static bool operator !=(Cid left, Cid right) => left.cid != right.cid;

    public static bool operator <(Cid left, Cid right) => left.cid < right.cid;

    public static bool operator >(Cid left, Cid right) => left.cid > right.cid;

    public static bool operator <=(Cid left, Cid right) => left.cid <= right.cid;

    public static bool operator >=(Cid left, Cid right) => left.cid >= right.cid;

    public bool Equals(Cid other) => cid == other.cid;

    public override bool Equals(object? obj) => obj is Cid other && Equals(other);

    public override int GetHashCode() => cid.GetHashCode();

    public int CompareTo(Cid other) => cid.CompareTo(other.cid);

    public override string ToString() => cid.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A player id; 0 is the empty value that invalid input gives.</summary>
public readonly struct Pid : IEquatable<Pid>, IComparable<Pid>
{
    private readonly long pid;

    public Pid(long pid)
    {
        this.pid = Preconditions.True(pid > 0, "pid > 0") ? pid : 0;
    }

    public Pid(string? pid)
        : this(PlayerIdText.Parse(pid, "pid > 0"))
    {
    }

    private Pid(long? parsed)
    {
        pid = parsed ?? 0;
    }

    public long Value => pid;

    public static Pid FromCid(Cid cid) => new(cid.Value);

    public static bool operator ==(Pid left, Pid right) => left.pid == right.pid;

    public static bool operator !=(Pid left, Pid right) => left.pid != right.pid;

    public static bool operator <(Pid left, Pid right) => left.pid < right.pid;

    public static bool operator >(Pid left, Pid right) => left.pid > right.pid;

    public static bool operator <=(Pid left, Pid right) => left.pid <= right.pid;

    public static bool operator >=(Pid left, Pid right) => left.pid >= right.pid;

    public Cid ToCid() => new(pid);

    public bool Equals(Pid other) => pid == other.pid;

    public override bool Equals(object? obj) => obj is Pid other && Equals(other);

    public override int GetHashCode() => pid.GetHashCode();

    public int CompareTo(Pid other) => pid.CompareTo(other.pid);

    public override string ToString() => pid.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A user id within a social network; "0", "1" and the empty text are refused and give the empty value.</summary>
public readonly struct Snuid : IEquatable<Snuid>, IComparable<Snuid>
{
    private readonly string? snuid;

    public Snuid(string? snuid)
    {
        var checks = default(MultiPreconditions);
        checks.NotNullOrEmpty(snuid, "snuid");
        checks.False(snuid == "0", "'0' is invalid Snuid");
        checks.False(snuid == "1", "'1' is invalid Snuid");
        this.snuid = checks.IsSuccessful ? snuid : null;
    }

    public static bool operator ==(Snuid left, Snuid right) => left.Equals(right);

    public static bool operator !=(Snuid left, Snuid right) => !left.Equals(right);

    public static bool operator <(Snuid left, Snuid right) => left.CompareTo(right) < 0;

    public static bool operator >(Snuid left, Snuid right) => left.CompareTo(right) > 0;

    public static bool operator <=(Snuid left, Snuid right) => left.CompareTo(right) <= 0;

    public static bool operator >=(Snuid left, Snuid right) => left.CompareTo(right) >= 0;

    public bool Equals(Snuid other) => string.Equals(snuid, other.snuid, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is Snuid other && Equals(other);

    public override int GetHashCode() => snuid is null ? 0 : StringComparer.Ordinal.GetHashCode(snuid);

    public int CompareTo(Snuid other) => string.CompareOrdinal(snuid, other.snuid);

    public override string ToString() => snuid ?? "not set";
}

public readonly struct PidInfo(Snid snid, Pid pid)
{
    public Snid Snid { get; } = snid;

    public Pid PlayerId { get; } = pid;

    public override string ToString() => "snid = " + Snid + ", pid = " + PlayerId;
}

public readonly struct CidInfo(Snid snid, Cid cid)
{
    public Snid Snid { get; } = snid;

    public Cid Cid { get; } = cid;

    public override string ToString() => "snid = " + Snid + ", cid = " + Cid;
}

internal static class PlayerIdText
{
    /// <summary>The parsed, positive value; null after a logged refusal.</summary>
    public static long? Parse(string? text, string positiveMessage)
    {
        if (!StringUtil.TryParseInvariant(text, out long value))
        {
            Preconditions.True(false, "unable to parse '{0}' as long", text);
            return null;
        }

        return Preconditions.True(value > 0, positiveMessage) ? value : null;
    }
}
