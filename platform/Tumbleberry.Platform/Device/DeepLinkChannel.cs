namespace Tumbleberry.Platform.Device;

/// <summary>Links the operating system hands a running app (an app's URL opened while it runs).</summary>
public interface IDeepLinkChannel
{
    event Action<string>? LinkReceived;
}

/// <summary>The desktop's channel: whoever delivers links (the in-process host, a test) calls <see cref="Deliver"/>.</summary>
public sealed class DeepLinkChannel : IDeepLinkChannel
{
    public event Action<string>? LinkReceived;

    public void Deliver(string url) => LinkReceived?.Invoke(url);
}
