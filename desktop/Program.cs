// The desktop entry speaks to the shell (usage, display and data-folder errors) before the game and its loggers exist.
#pragma warning disable RS0030
using System.Runtime.InteropServices;
using Game.UI;
using Tarnwell.Framework.Core.Lifecycle;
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

// A folder another game has open, or whose services another process runs, is refused here, before anything is written in it.
var dataFolder = DataFolder.Open(options.DataFolder, LocalServiceHosting.RunsOwnServices());
if (dataFolder is null)
{
    return 2;
}

// Held until the process ends, after everything below has saved and closed.
using var folderHold = dataFolder.Value.Hold;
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
// The kit's log lines go through the engine console too, so the log file keeps them and a quiet console sums them up.
Corvane.Core.CLogger.EngineConsoleAppender.UseEngine(engine);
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

// Started on a worker at once: the window opens and the content is read meanwhile; the game is composed once they are up.
var servicesStarting = Task.Run(() => LocalServiceHosting.StartUnlessRemote(paths, options.Region));
var start = new GameStart(engine, assets, paths, preferences, options, servicesStarting, uiTestCanvas);

// A script driving the window waits on frames, not on time.
string? countProblem = null;
using var frameCount = Environment.GetEnvironmentVariable(FrameCount.Variable) is { Length: > 0 } countFile ? FrameCount.Open(countFile, out countProblem) : null;
if (countProblem is not null)
{
    Console.Error.WriteLine(countProblem);
}

// The splash's look is on screen while the game is composed behind it, in the window's steps.
using var opening = new GameEngine();
StartupScreenTemplates.BuildOpening(opening);
var window = new GameWindow(engine, assets, new WindowOptions
{
    FrameLimit = options.Frames,
    ScreenshotPath = options.ScreenshotPath,
    FrameTimes = options.FrameTimes is { } frameTimes ? new FrameTimes(frameTimes) : null,
    FrameCount = frameCount,
    Atlas = () => start.Atlas,
    Start = start.Step,
    Opening = opening,
    OpeningShown = () => start.OpeningShown,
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
catch (Exception e)
{
    // A fault nothing else caught: its stack goes to the log file, the console gets one line, and the player's data
    // is still saved below.
    EngineConsole.LogException(e, "The game stopped");
    return 1;
}
finally
{
    // A write that failed while the game ran (a full disk) gets its last try while everything it saves is still there.
    paths.FailedWrites.RetryAll();
    start.Scene?.Dispose();
    preferences.Save();
    servicesStarting.GetAwaiter().GetResult().Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

if (start.Refusal is { } refusal)
{
    Console.Error.WriteLine(refusal);
}

return start.ExitCode;
