using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Texts;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The spinner shown while the compliance layer waits. It never reports and is never tracked; the queue lets the next
/// dialog replace it without closing it, the next view's canvas taking its place on screen.
/// </summary>
public sealed class LoadingDialog : DialogAbstract<ILoadingDialogView, NoOption, Result>, IAutoDismissibleDialog
{
    public override event EventHandler<Result>? OnResult
    {
        add { }
        remove { }
    }

    public override string TrackEventName => string.Empty;

    public override AnalyticsOptions TrackingOptions => AnalyticsOptions.NoTracking;

    public override ILoadingDialogView InitializeView() => RootViewController.GetLoadingDialogView()!;
}

/// <summary>A dialog with no view of its own that nothing in the system opens: its set-up steps do nothing and the rest are not there.</summary>
public sealed class BridgeDialog : IDialogBase
{
    public string TrackEventName => string.Empty;

    public AnalyticsOptions TrackingOptions => AnalyticsOptions.NoTracking;

    public void SetRootViewController(IDialogRootViewController rootViewController)
    {
    }

    public void Initialize()
    {
    }

    public void RegisterLocalization(ILocalization localization)
    {
    }

    public void UnregisterLocalization(ILocalization localization)
    {
    }

    public void PreOpen()
    {
    }

    public void Open() => throw new NotImplementedException();

    public void PostOpen() => throw new NotImplementedException();

    public void PreClose() => throw new NotImplementedException();

    public void Close() => throw new NotImplementedException();

    public void PostClose() => throw new NotImplementedException();

    public void Reset() => throw new NotImplementedException();
}
