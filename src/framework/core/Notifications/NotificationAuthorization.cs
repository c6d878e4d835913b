using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Persistence;

namespace Tarnwell.Framework.Core.Notifications;

/// <summary>Whether push notifications are available and permitted here, and the device's push token.</summary>
public abstract class BaseNotificationAuthorization
{
    public const string KeyDeviceToken = "key_device_token";
    public const string KeyPushDeviceRegistered = "key_push_device_registered";

    private static BaseNotificationAuthorization? _instance;

    protected readonly Logger logger;
    protected IPersistencyService? db;

    protected BaseNotificationAuthorization() => logger = Logger.Factory.Create(GetType());

    /// <summary>Made by the platform's factory on first use.</summary>
    public static BaseNotificationAuthorization Instance => _instance ??= NotificationAuthorizationFactory.Create();

    public bool IsInitialized { get; protected set; }

    public virtual string? GetDeviceToken() => db?.GetString(KeyDeviceToken, null);

    public virtual byte[]? GetDeviceTokenBytes() => null;

    public virtual string? GetRefreshedToken() => null;

    public abstract void Initialize(IPersistencyService db);

    /// <summary>The log line shows only the token's ends: it identifies the device to the push service.</summary>
    public virtual void SetDeviceToken(string? token)
    {
        logger.Info("Device token's saving: " + Mask(token));
        if (string.IsNullOrEmpty(token) || db is null)
        {
            return;
        }

        db.SetString(KeyDeviceToken, token, false);
        db.PersistData();
    }

    public abstract void Register();

    public virtual bool IsRegistered() => db?.GetBool(KeyPushDeviceRegistered, false) ?? false;

    public abstract bool IsAvailable();

    public abstract bool HasPermission();

    internal static string Mask(string? token) => token switch
    {
        null => "null",
        { Length: <= 8 } => new string('*', token.Length),
        _ => token[..4] + new string('*', token.Length - 8) + token[^4..],
    };
}

/// <summary>A platform without push notifications: nothing is available and nothing is stored.</summary>
public sealed class UnsupportedPlatformNotificationAuthorization : BaseNotificationAuthorization
{
    public override void Initialize(IPersistencyService db)
    {
    }

    public override void Register()
    {
    }

    public override void SetDeviceToken(string? token)
    {
    }

    public override string? GetDeviceToken() => null;

    public override bool IsRegistered() => false;

    public override bool IsAvailable() => false;

    public override bool HasPermission() => false;
}

public static class NotificationAuthorizationFactory
{
    /// <summary>The desktop has no push service.</summary>
    public static BaseNotificationAuthorization Create() => new UnsupportedPlatformNotificationAuthorization();
}
