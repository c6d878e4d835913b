using Corvane.Core.ErrorHandling;
using Corvane.Core.Ids;

namespace Corvane.Cdk.Services.Common;

/// <summary>Why a token could not become a session.</summary>
public enum ServiceClientJwtError
{
    Internal = 0,
    Invalid = 1,
}

/// <summary>
/// The player's session with the parent company's services: the ids and, for a token session, the token exactly as
/// given (with its "JWT." prefix) and its expiry. Lives in memory only.
/// </summary>
public sealed class ServiceSession
{
    /// <summary>A session of no player; every field keeps its default when the Cid is the default one.</summary>
    public ServiceSession(string? password, Cid cid, Snid snid, Snuid snuid, long? deviceIdentifier)
    {
        if (!Preconditions.False(cid == default, "The Cid passed in cannot be a default Cid"))
        {
            return;
        }

        Password = password;
        Cid = cid;
        Snid = snid;
        Snuid = snuid;
        DeviceIdentifier = deviceIdentifier;
        HasToken = false;
        HasPlayerId = false;
    }

    // Field-like events: the compiler's add and remove already swap the handler list atomically.
    public event EventHandler? TokenSet;

    public event EventHandler? PidChanged;

    public string? Password { get; set; }

    public Cid Cid { get; set; }

    public Pid PlayerId { get; set; }

    public Snid Snid { get; set; }

    public Snuid Snuid { get; set; }

    public string? Token { get; set; }

    public DateTime Expires { get; set; }

    public bool HasToken { get; set; }

    public bool HasPlayerId { get; set; }

    public long? DeviceIdentifier { get; set; }

    public bool Ready => HasToken;

    public void SetToken(string? token, DateTime expires)
    {
        if (!Preconditions.NotNull(token, "token"))
        {
            return;
        }

        Token = token;
        Expires = expires;
        HasToken = true;
        TokenSet?.Invoke(this, EventArgs.Empty);
    }

    public void SetPlayerId(Pid pid)
    {
        var changed = pid != PlayerId;
        PlayerId = pid;
        HasPlayerId = true;
        if (changed)
        {
            PidChanged?.Invoke(this, EventArgs.Empty);
        }
    }

    // The token stays out of every log line that prints a session.
    public override string ToString() => "ServiceSession { Cid = " + Cid + ", Snid = " + Snid + ", HasToken = " + HasToken + ", Expires = " + Expires.ToString("O", System.Globalization.CultureInfo.InvariantCulture) + " }";
}
