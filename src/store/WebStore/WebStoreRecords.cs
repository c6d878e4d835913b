using System.Text.Json.Serialization;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Services.CQ4;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;

namespace Tarnwell.Framework.Services.WebStore;

/// <summary>The web store's snapshot of the player (not the game's player record).</summary>
public sealed class PlayerData
{
    public PlayerData(string playerName, IReadOnlyList<PlayerVirtualCurrencyData> playerVirtualCurrency, string? storeIso3CurrencyCode = null)
    {
        PlayerName = playerName ?? throw new ArgumentNullException(nameof(playerName));
        VirtualCurrencies = playerVirtualCurrency ?? throw new ArgumentNullException(nameof(playerVirtualCurrency));
        StoreIso3CurrencyCode = storeIso3CurrencyCode;
    }

    public string PlayerName { get; }

    public IReadOnlyList<PlayerVirtualCurrencyData> VirtualCurrencies { get; }

    /// <summary>The ISO 4217 currency the game's store prices in, if it knows one.</summary>
    public string? StoreIso3CurrencyCode { get; }
}

public class PlayerVirtualCurrencyData
{
    public PlayerVirtualCurrencyData(string name, int quantity, string localizedName)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Quantity = quantity;
        LocalizedName = localizedName ?? throw new ArgumentNullException(nameof(localizedName));
    }

    public string Name { get; }

    public int Quantity { get; }

    public string LocalizedName { get; }
}

public sealed class PlayerVipVirtualCurrencyData(int quantity, string? localizedName = null)
    : PlayerVirtualCurrencyData("vip", quantity, localizedName ?? "vip");

/// <summary>Implemented by the game: the player as the web store shows them.</summary>
public interface IPlayerDataProvider
{
    PlayerData GetPlayerData();
}

public sealed class WalletItem
{
    [JsonPropertyName("key")]
    public string? Key { get; set; }

    [JsonPropertyName("amount")]
    public string? Amount { get; set; }

    [JsonPropertyName("currency_name")]
    public string? CurrencyName { get; set; }
}

public sealed class UserData
{
    [JsonPropertyName("cid")]
    public string? Cid { get; set; }

    [JsonPropertyName("huid")]
    public string? HalcyraId { get; set; }

    [JsonPropertyName("wallet")]
    public List<WalletItem> Wallet { get; set; } = [];

    [JsonPropertyName("player_name")]
    public string? PlayerName { get; set; }
}

public sealed class ClientData
{
    public const string SdkVersion = "1.0.0";

    /// <summary>The running app; the session figures come from whoever counts analytics sessions.</summary>
    public ClientData(long sessionIndex, long sessionSeconds)
        : this(ApplicationInfo.ApplicationId, ApplicationInfo.BundleIdentifier, ApplicationInfo.Version,
            DeviceInfo.Platform.ToString().ToLowerInvariant(), SdkVersion, SdkVersion,
            sessionIndex.ToString(System.Globalization.CultureInfo.InvariantCulture),
            sessionSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture))
    {
    }

    [JsonConstructor]
    public ClientData(string? appId, string? appBundleId, string? appVersion, string? platform, string? iapSdkVersion, string? crmSdkVersion, string? sessionId, string? sessionTime)
    {
        AppId = appId;
        AppBundleId = appBundleId;
        AppVersion = appVersion;
        Platform = platform;
        IapSdkVersion = iapSdkVersion;
        CrmSdkVersion = crmSdkVersion;
        SessionId = sessionId;
        SessionTime = sessionTime;
    }

    [JsonPropertyName("app_id")]
    public string? AppId { get; set; }

    [JsonPropertyName("app_bundle_id")]
    public string? AppBundleId { get; set; }

    [JsonPropertyName("app_version")]
    public string? AppVersion { get; set; }

    [JsonPropertyName("platform")]
    public string? Platform { get; set; }

    [JsonPropertyName("iap_sdk_version")]
    public string? IapSdkVersion { get; set; }

    [JsonPropertyName("crm_sdk_version")]
    public string? CrmSdkVersion { get; set; }

    [JsonPropertyName("session_id")]
    public string? SessionId { get; set; }

    [JsonPropertyName("session_time")]
    public string? SessionTime { get; set; }
}

/// <summary>The body of the gateway's "/users": the snapshot the web store reads while the player is there.</summary>
public sealed class TemporaryUserData : URBaseObject
{
    [JsonPropertyName("user_data")]
    public UserData? UserData { get; set; }

    [JsonPropertyName("client_data")]
    public ClientData? ClientData { get; set; }

    [JsonPropertyName("target")]
    public List<string> Target { get; set; } = [.. TCQ4CommonConsts.TApi.DefaultTargets];
}

public sealed class TPostTemporaryUserDataRequest : TApiBaseRequest
{
    public const string Path = "/users";

    public override string UrlPath => Path;
}

public sealed class TTemporaryUserResponse : TApiBaseResponse
{
}

/// <summary>The Cid and the integration token a gateway URL is built with; the token is null when it could not be had.</summary>
public readonly record struct WebstoreUrlParam(string? Cid, CJwtToken? CToken);

/// <summary>Where a link's processing stands.</summary>
public enum DeepLinkProgressState
{
    None = 0,
    StoreOpen = 1,
    ReturnStore = 2,
}

public sealed class DeepLinkUrlWrapper(string url, bool isSimulation)
{
    public string Url { get; } = url;

    public bool IsSimulation { get; } = isSimulation;

    /// <summary>The token and device id are left out, so a log line never carries them.</summary>
    public override string ToString() => "PendingDeepLinkWrapper(Url=" + WebStoreUrls.Redact(Url) + ", IsSimulation=" + IsSimulation + ")";
}
