namespace Tumbleberry.LocalServices.Suite;

/// <summary>
/// The game's links as a browser on this machine opens them: the web store's store-open and store-return pages hand
/// their address to the game that listens here, as an operating system hands an app the links registered for it.
/// </summary>
public sealed class AppLinks
{
    /// <summary>Raised on a request thread: a listener moves the link onto its own thread.</summary>
    public event Action<Uri>? Opened;

    /// <returns>Whether a game took the link.</returns>
    internal bool Deliver(Uri link)
    {
        var listeners = Opened;
        if (listeners is null)
        {
            return false;
        }

        listeners(link);
        return true;
    }
}
