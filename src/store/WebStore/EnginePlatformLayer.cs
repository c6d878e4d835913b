/*
 * Bridges the device and the web store. Links that arrive while running pass from the optional
 * channel to OnDeepLinkReceived, only between Initialize and Dispose; the launch link raises no
 * event and must be fetched with GetColdBootDeepLink.
 */
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Device;

namespace Tarnwell.Framework.Services.WebStore;

/// <summary>The web store's platform layer over the device: links come from the launch URL and the deep-link channel, pages open in the browser.</summary>
public sealed class EnginePlatformLayer(IBrowser browser, string? launchUrl, IDeepLinkChannel? channel) : IPlatformLayer
{
    private static readonly Logger Log = Logger.Factory.Create<EnginePlatformLayer>();

    public event EventHandler<PlatformLayerDeepLinkReceivedEventArgs>? OnDeepLinkReceived;

    public void Initialize()
    {
        Log.Info("Initializing...");
        if (channel is not null)
        {
            // Call once: a second subscription would deliver each link twice, and Dispose removes
            // only one.
            channel.LinkReceived += OnActivated;
        }
    }

    public string? GetColdBootDeepLink() => string.IsNullOrEmpty(launchUrl) ? null : launchUrl;

    public void OpenURL(string url)
    {
        Log.Info("Opening the URL: " + WebStoreUrls.Redact(url));
        // A relative address such as "store/page" throws UriFormatException here, before the
        // browser is asked.
        browser.Open(new Uri(url, UriKind.Absolute));
    }

    public void Dispose()
    {
        Log.Info("Disposing...");
        if (channel is not null)
        {
            channel.LinkReceived -= OnActivated;
        }
    }

    private void OnActivated(string url)
    {
        Log.Info("DeepLink received from platform: " + WebStoreUrls.Redact(url));
        // With no subscriber the link is dropped, not queued, so subscribe before Initialize.
        OnDeepLinkReceived?.Invoke(this, new PlatformLayerDeepLinkReceivedEventArgs(url));
    }
}
