using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Lifecycle;

/// <summary>Where the life-cycle manager gets its application callbacks from.</summary>
public interface IAppLifeCycleAdapter : IDisposable
{
    void SetOnPauseHandler(Action? handler);

    void SetOnResumeHandler(Action? handler);

    void SetOnGainFocusHandler(Action? handler);

    void SetOnLooseFocusHandler(Action? handler);

    void SetOnQuitHandler(Action? handler);

    void SetOnInternetAvailabilityHandler(Action<bool>? handler);
}

public abstract class AppLifeCycleAdapterAbstract : IAppLifeCycleAdapter
{
    protected AppLifeCycleAdapterAbstract()
    {
        Logger = Logger.Factory.Create(GetType());
    }

    protected Logger Logger { get; }

    protected Action? OnPauseHandler { get; private set; }

    protected Action? OnResumeHandler { get; private set; }

    protected Action? OnGainFocusHandler { get; private set; }

    protected Action? OnLooseFocusHandler { get; private set; }

    protected Action? OnQuitHandler { get; private set; }

    protected Action<bool>? OnInternetAvailabilityHandler { get; private set; }

    public virtual void SetOnPauseHandler(Action? handler)
    {
        Logger.Debug("Setting onPause handler.");
        OnPauseHandler = handler;
    }

    public virtual void SetOnResumeHandler(Action? handler)
    {
        Logger.Debug("Setting onResume handler.");
        OnResumeHandler = handler;
    }

    public virtual void SetOnGainFocusHandler(Action? handler)
    {
        Logger.Debug("Setting onGainFocus handler.");
        OnGainFocusHandler = handler;
    }

    public virtual void SetOnLooseFocusHandler(Action? handler)
    {
        Logger.Debug("Setting onLooseFocus handler.");
        OnLooseFocusHandler = handler;
    }

    public virtual void SetOnQuitHandler(Action? handler)
    {
        Logger.Debug("Setting onQuit handler.");
        OnQuitHandler = handler;
    }

    public virtual void SetOnInternetAvailabilityHandler(Action<bool>? handler)
    {
        Logger.Debug("Setting OnInternetAvailability handler.");
        OnInternetAvailabilityHandler = handler;
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}

/// <summary>Takes the callbacks from the engine through the platform broadcaster.</summary>
public class AppLifeCycleAdapterEngine : AppLifeCycleAdapterAbstract
{
    private readonly EnginePlatformBroadcaster _broadcaster;

    public AppLifeCycleAdapterEngine()
    {
        _broadcaster = EnginePlatformBroadcaster.Initialize();
    }

    public override void SetOnPauseHandler(Action? handler)
    {
        base.SetOnPauseHandler(handler);
        _broadcaster.SetPauseHandler(handler);
    }

    public override void SetOnResumeHandler(Action? handler)
    {
        base.SetOnResumeHandler(handler);
        _broadcaster.SetResumeHandler(handler);
    }

    public override void SetOnGainFocusHandler(Action? handler)
    {
        base.SetOnGainFocusHandler(handler);
        _broadcaster.SetGainFocusHandler(handler);
    }

    public override void SetOnLooseFocusHandler(Action? handler)
    {
        base.SetOnLooseFocusHandler(handler);
        _broadcaster.SetLooseFocusHandler(handler);
    }

    public override void SetOnQuitHandler(Action? handler)
    {
        base.SetOnQuitHandler(handler);
        _broadcaster.SetQuitHandler(handler);
    }

    public override void SetOnInternetAvailabilityHandler(Action<bool>? handler)
    {
        base.SetOnInternetAvailabilityHandler(handler);
        _broadcaster.SetOnInternetAvailabilityHandler(handler);
    }

    public override void Dispose()
    {
        _broadcaster.StopInternetAvailabilityCheck();
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}

public static class AppLifeCycleAdapterFactory
{
    public static IAppLifeCycleAdapter Create() => new AppLifeCycleAdapterEngine();
}
