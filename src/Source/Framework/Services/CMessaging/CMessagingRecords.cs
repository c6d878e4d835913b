using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Services.CQ4.CApi;

namespace Tarnwell.Framework.Services.CQ4.CMessaging;

/// <summary>The player's e-mail channel: the address, its locale (the device's when none is given) and an optional opt-out.</summary>
public sealed class CMessagingChannelEmail
{
    public CMessagingChannelEmail(string? email, string? locale, bool? optOut)
    {
        Email = email;
        Locale = locale ?? ApplicationInfo.CurrentLocale;
        OptOut = optOut;
    }

    public string? Email { get; }

    public string Locale { get; }

    public bool? OptOut { get; }

    /// <summary>"opt_out" is 1 or 0, and left out of the body when <see cref="OptOut"/> is unset.</summary>
    public CMessagingChannelEmailRequestData CreateRequest() =>
        new(Email, Locale, OptOut is { } optOut ? (optOut ? 1 : 0) : null, null);
}
