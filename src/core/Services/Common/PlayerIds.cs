using System.Globalization;
using Corvane.Core.ErrorHandling;
using Corvane.Core.Ids;
using Corvane.Core.Util;

namespace Corvane.Cdk.Services.Common;

/// <summary>The parent company's user id; 0 is the empty value that invalid input gives.</summary>
public readonly struct Cid : IEquatable<Cid>, IComparable<Cid>
{
    private readonly long _cid;

    public Cid(long cid)
    {
        this._cid = Preconditions.True(cid > 0, "cid > 0") ? cid : 0;
    }

    public Cid(string? cid)
        : this(PlayerIdText.Parse(cid, "cid > 0"))
    {
    }

    private Cid(long? parsed)
    {
        _cid = parsed ?? 0;
    }

    public long Value => _cid;

    public static bool operator ==(Cid left, Cid right) => left._cid == right._cid;

    public static bool operator !=(Cid left, Cid right) => left._cid != right._cid;

    public static bool operator <(Cid left, Cid right) => left._cid < right._cid;

    public static bool operator >(Cid left, Cid right) => left._cid > right._cid;

    public static bool operator <=(Cid left, Cid right) => left._cid <= right._cid;

    public static bool operator >=(Cid left, Cid right) => left._cid >= right._cid;

    public bool Equals(Cid other) => _cid == other._cid;

    public override bool Equals(object? obj) => obj is Cid other && Equals(other);

    public override int GetHashCode() => _cid.GetHashCode();

    public int CompareTo(Cid other) => _cid.CompareTo(other._cid);

    public override string ToString() => _cid.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A player id; 0 is the empty value that invalid input gives.</summary>
public readonly struct Pid : IEquatable<Pid>, IComparable<Pid>
{
    private readonly long _pid;

    public Pid(long pid)
    {
        this._pid = Preconditions.True(pid > 0, "pid > 0") ? pid : 0;
    }

    public Pid(string? pid)
        : this(PlayerIdText.Parse(pid, "pid > 0"))
    {
    }

    private Pid(long? parsed)
    {
        _pid = parsed ?? 0;
    }

    public long Value => _pid;

    public static Pid FromCid(Cid cid) => new(cid.Value);

    public static bool operator ==(Pid left, Pid right) => left._pid == right._pid;

    public static bool operator !=(Pid left, Pid right) => left._pid != right._pid;

    public static bool operator <(Pid left, Pid right) => left._pid < right._pid;

    public static bool operator >(Pid left, Pid right) => left._pid > right._pid;

    public static bool operator <=(Pid left, Pid right) => left._pid <= right._pid;

    public static bool operator >=(Pid left, Pid right) => left._pid >= right._pid;

    public Cid ToCid() => new(_pid);

    public bool Equals(Pid other) => _pid == other._pid;

    public override bool Equals(object? obj) => obj is Pid other && Equals(other);

    public override int GetHashCode() => _pid.GetHashCode();

    public int CompareTo(Pid other) => _pid.CompareTo(other._pid);

    public override string ToString() => _pid.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A user id within a social network; "0", "1" and the empty text are refused and give the empty value.</summary>
public readonly struct Snuid : IEquatable<Snuid>, IComparable<Snuid>
{
    private readonly string? _snuid;

    public Snuid(string? snuid)
    {
        var checks = default(MultiPreconditions);
        checks.NotNullOrEmpty(snuid, "snuid");
        checks.False(snuid == "0", "'0' is invalid Snuid");
        checks.False(snuid == "1", "'1' is invalid Snuid");
        this._snuid = checks.IsSuccessful ? snuid : null;
    }

    public static bool operator ==(Snuid left, Snuid right) => left.Equals(right);

    public static bool operator !=(Snuid left, Snuid right) => !left.Equals(right);

    public static bool operator <(Snuid left, Snuid right) => left.CompareTo(right) < 0;

    public static bool operator >(Snuid left, Snuid right) => left.CompareTo(right) > 0;

    public static bool operator <=(Snuid left, Snuid right) => left.CompareTo(right) <= 0;

    public static bool operator >=(Snuid left, Snuid right) => left.CompareTo(right) >= 0;

    public bool Equals(Snuid other) => string.Equals(_snuid, other._snuid, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is Snuid other && Equals(other);

    public override int GetHashCode() => _snuid is null ? 0 : StringComparer.Ordinal.GetHashCode(_snuid);

    public int CompareTo(Snuid other) => string.CompareOrdinal(_snuid, other._snuid);

    public override string ToString() => _snuid ?? "not set";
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
