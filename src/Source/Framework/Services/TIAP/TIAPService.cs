using System.Globalization;
using System.Text.Json.Serialization;
using Tarnwell.Framework.Core.Serialization;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Core.Services.Utils;
using Tarnwell.Framework.Services.CQ4.Common.Service.Internal;
using Tarnwell.Framework.Services.User;

namespace Tarnwell.Framework.Services.CQ4.TIAP;

public static class TIAPServiceConsts
{
    public const string SdkVersion = "1.6.0";
    public const string ServiceModuleName = "TIAP";
    public const string PersistencyKeyScreenData = "IAPServiceScreenData";
    public const string AnalyticsReportStatueEnabled = "enabled";
    public const string AnalyticsReportStatueBlocked = "blocked";
    public const string AnalyticsEventName = "ofac_iap_status";
}

[Flags]
public enum BlockingFeatures
{
    Allowed = 0,
    IAP = 1,
    LootBox = 2,
}

/// <summary>A screen's answer: whether purchases are allowed and which features are blocked.</summary>
public sealed class ScreenData : SerializableBaseObject
{
    public ScreenData()
    {
    }

    public ScreenData(bool allowed, BlockingFeatures blockingFeatures)
    {
        ScreenAllowed = allowed;
        BlockingFeatures = blockingFeatures;
    }

    [JsonPropertyName("allowed")]
    public bool ScreenAllowed { get; set; }

    [JsonPropertyName("blockingFeatures")]
    public BlockingFeatures BlockingFeatures { get; set; }

    [JsonIgnore]
    public bool IsIAPBlocked => !ScreenAllowed || BlockingFeatures.HasFlag(BlockingFeatures.IAP);

    [JsonIgnore]
    public bool IsLootBoxBlocked => !ScreenAllowed || BlockingFeatures.HasFlag(BlockingFeatures.LootBox);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "ScreenData(ScreenAllowed={0}, BlockingFeatures={1})", ScreenAllowed, BlockingFeatures);
}

public interface ITIAPService : IService
{
    /// <summary>Exactly one callback hears a screen that passes validation; an absent one is skipped.</summary>
    void Screen(Action<ScreenData>? onComplete, Action? onFail);

    /// <summary>The screen's answer; null where <see cref="Screen"/> would fail.</summary>
    Task<ScreenData?> ScreenAsync();

    void FlushPersistentData();
}

/// <summary>
/// Screens a purchase through the gateway with the player's Cid. Each fresh answer is stored as the fall-back for a
/// gateway failure and reported as "ofac_iap_status"; the first accepted answer serves the rest of the process.
/// </summary>
public class TIAPService : CApiWorkerService<TIAPServiceInternal>, ITIAPService
{
    public TIAPService()
        : this(null)
    {
    }

    public TIAPService(TIAPServiceInternal? worker)
        : base(worker ?? new TIAPServiceInternal())
    {
    }

    public virtual void Screen(Action<ScreenData>? onComplete, Action? onFail) => Worker.Screen(onComplete, onFail);

    public virtual Task<ScreenData?> ScreenAsync() => Worker.ScreenAsync();

    public virtual void FlushPersistentData() => Worker.FlushPersistentData();

    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 or 60400005 for a missing dependency or context.</exception>
    public override void Start()
    {
        // The screen's body carries the user id, which the token service reads: without it nothing can be screened.
        ServiceUtils.CheckPreloadedDependency(_userService);
        base.Start();
    }
}
