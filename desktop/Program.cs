// The desktop entry speaks to the shell (usage, display and data-folder errors) before the game and its loggers exist.
#pragma warning disable RS0030
using System.Runtime.InteropServices;
using Game.Ecs;
using Tarnwell.Framework.Core.Lifecycle;
using Game.Scenes;
using Tumbleberry.Desktop;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Debugging;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Platform.Raylib;

CommandLine options;
var uiTestCanvas = UiTestCanvas.TakeFlag(ref args);
BoardScene.TakeGalleryFlag(ref args);
try
{
    options = CommandLine.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

EngineConsole.StandardStreamsVerbose = options.Verbose;

// Before the data folder: a run that cannot open its window leaves nothing behind, not even a first session's folder.
if (DisplayCheck.Problem() is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return 3;
}

var dataFolder = DataFolder.Open(options.DataFolder);
if (dataFolder is null)
{
    return 2;
}

var paths = dataFolder.Value.Paths;
using var logFile = dataFolder.Value.Log;

var preferences = DevicePreferences.Open(paths);
var assets = new AssetCatalogue(paths.ContentPath);

using var engine = new GameEngine();
// The platform services the game reaches through its engine.
engine.GetOrAddExtension(_ => paths);
engine.GetOrAddExtension(_ => preferences);
engine.GetOrAddExtension(_ => assets);
FrameworkEngine.Use(engine);
#if DEBUG
// The developers' panel (F1 shows its tabs); a release build has none.
DebugPanelOverlay.Attach(engine);
#endif

// Interrupted or told to stop, the game quits as through its window: the last frame is drawn (and shot) and
// everything is saved.
void QuitOnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    engine.SyncContext.Post(_ => engine.Quit(), null);
}

using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);

// Started on a worker while this thread reads the content, and waited for before the game is composed, so the
// window stays on this thread and the start does not wait for the two one after the other.
var servicesStarting = Task.Run(() => LocalServiceHosting.StartUnlessRemote(paths, options.Region));
IDisposable? scene = null;
var exitCode = 0;
// Read before any scene so a broken table stops the start with the sprite named; the broken-content screen draws no sprites.
var atlas = SpriteAtlas.None;
try
{
    atlas = SpriteAtlas.Load(assets);
    if (options.Scene is null or CommandLine.GameplayScene)
    {
        var board = BoardDataLoader.Load(assets);
        scene = GameplayScene.Start(engine, assets, board, paths, preferences, servicesStarting.GetAwaiter().GetResult(), options);
    }
    else if (options.Scene == CommandLine.BoardScene)
    {
        scene = BoardScene.Start(engine, assets);
    }
    else if (options.Scene == CommandLine.ComplianceScene)
    {
        scene = ComplianceSandbox.Start(engine, BoardScene.Start(engine, assets), options.ShotsFolder);
    }
    else
    {
        DemoScene.Register(engine);
        engine.Scenes.Load(DemoScene.Name);
    }
}
catch (Exception e) when (e is BoardDataException or SpriteAtlasException)
{
    // The window still opens, so a player who started the game from a menu sees why it cannot play.
    BrokenContentScreen.Show(engine, e.Message);
    exitCode = BrokenContentScreen.ExitCode;
}
catch (ArgumentOutOfRangeException e)
{
    Console.Error.WriteLine(e.Message);
    await (await servicesStarting).Host.DisposeAsync();
    return 2;
}

var services = servicesStarting.GetAwaiter().GetResult();

// Over whichever scene comes first: a returning player starts in the menu, a new one in a level.
if (services.Notice is { } notice && options.Scene is null or CommandLine.GameplayScene)
{
    StartNotice.Show(engine, notice);
}

if (uiTestCanvas)
{
    UiTestCanvas.Build(engine);
}

var window = new GameWindow(engine, assets, new WindowOptions
{
    FrameLimit = options.Frames,
    ScreenshotPath = options.ScreenshotPath,
    Atlas = atlas,
});

try
{
    window.Run();
}
catch (Exception e) when (e is NoDisplayException or IOException or InvalidOperationException)
{
    EngineConsole.LogError(e.Message);
    return 1;
}
finally
{
    scene?.Dispose();
    preferences.Save();
    services.Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

return exitCode;
