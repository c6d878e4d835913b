using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Rendering;

/// <summary>
/// Screenshots the game asks for while it runs, each a PNG path; the window driver saves every waiting one once the
/// frame in which it was asked is drawn. Headless, nothing takes them. Main thread only.
/// </summary>
public sealed class ScreenshotRequests
{
    private readonly Queue<string> _paths = new();

    public static ScreenshotRequests Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddExtension(_ => new ScreenshotRequests());
    }

    public int Waiting => _paths.Count;

    public void Request(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _paths.Enqueue(path);
    }

    public bool TryTake(out string path) => _paths.TryDequeue(out path!);
}
