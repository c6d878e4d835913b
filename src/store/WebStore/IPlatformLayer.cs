namespace Tarnwell.Framework.Services.WebStore;

public sealed class PlatformLayerDeepLinkReceivedEventArgs(string url) : EventArgs
{
    public string Url { get; } = url;
}

/// <summary>The platform's side of the web store: deep links in, the launch link, and the browser.</summary>
public interface IPlatformLayer : IDisposable
{
    event EventHandler<PlatformLayerDeepLinkReceivedEventArgs>? OnDeepLinkReceived;

    void Initialize();

    string? GetColdBootDeepLink();

    void OpenURL(string url);
}
