using Tarnwell.Framework.Core.Services.Utils;
using Tarnwell.Framework.Services.CQ4.Common.Service.Internal;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;

namespace Tarnwell.Framework.Services.CQ4.TIAP;

public class TIAPServiceInternal : TApiServiceInternalAbstract
{
    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 or 60400005.</exception>
    public override void Validate()
    {
        base.Validate();
        ServiceUtils.CheckPreloadedDependency(_persistencyService);
    }

    public void Screen(Action<ScreenData>? onComplete, Action? onFail)
    {
        Validate();
        PreloadRequirements(data =>
        {
            if (!PreRequirementsCheck(data, onFail))
            {
                return;
            }

            _proxyService!.PostIAPScreen(data.Cid, response => Answered(response, onComplete, onFail), () => FallBack(onComplete, onFail), true);
        }, RequirementsOptions.Cid);
    }

    public Task<ScreenData?> ScreenAsync()
    {
        var source = new TaskCompletionSource<ScreenData?>();
        try
        {
            Screen(data => source.TrySetResult(data), () => source.TrySetResult(null));
        }
        catch (Exception e)
        {
            source.TrySetException(e);
        }

        return source.Task;
    }

    public void FlushPersistentData()
    {
        _logger.Debug("Flushing Persistent data...");
        _persistencyService?.Remove(TIAPServiceConsts.PersistencyKeyScreenData);
        _persistencyService?.PersistData();
    }

    private void Answered(TPostIAPScreenResponse response, Action<ScreenData>? onComplete, Action? onFail)
    {
        if (response.Status != "ok")
        {
            _logger.Warn("IAP Screen server failed. Will query to database if a cached response exists.");
            FallBack(onComplete, onFail);
            return;
        }

        var features = BlockingFeatures.Allowed;
        foreach (var feature in response.BlockedFeatures ?? [])
        {
            switch (feature)
            {
                case "IAP":
                    features |= BlockingFeatures.IAP;
                    break;
                case "LOOTBOX":
                    features |= BlockingFeatures.LootBox;
                    break;
                default:
                    _logger.Error("Unhandled Blocked Feature: " + feature);
                    break;
            }
        }

        var screen = new ScreenData(response.ScreenResult == "allowed", features);
        _logger.Debug("IAP Screen succeeded. Screen Data: {0}", screen);
        Store(screen);
        onComplete?.Invoke(screen);
        _analyticsService?.TrackEvent(TIAPServiceConsts.AnalyticsEventName, new Dictionary<string, string?>
        {
            ["type"] = screen.ScreenAllowed ? TIAPServiceConsts.AnalyticsReportStatueEnabled : TIAPServiceConsts.AnalyticsReportStatueBlocked,
        });
    }

    private void FallBack(Action<ScreenData>? onComplete, Action? onFail)
    {
        if (Stored() is not { } stored)
        {
            onFail?.Invoke();
            return;
        }

        _logger.Debug("Requesting to the server has failed with an error. Using persistent data.");
        onComplete?.Invoke(stored);
    }

    private void Store(ScreenData screen)
    {
        _persistencyService!.SetString(TIAPServiceConsts.PersistencyKeyScreenData, screen.ToJson(), false);
        _persistencyService.PersistData();
    }

    private ScreenData? Stored()
    {
        var json = _persistencyService?.GetString(TIAPServiceConsts.PersistencyKeyScreenData, null);
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        var screen = new ScreenData();
        return screen.PopulateFromJson(json) ? screen : null;
    }
}
