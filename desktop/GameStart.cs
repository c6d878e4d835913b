using Game.Ecs;
using Game.Installers;
using Game.Scenes;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Desktop;

/// <summary>
/// The game's start in the steps the window runs between its opening frames: the atlas table, then, once the board
/// data (read on a worker from the first step) and the embedded services (started on a worker from the beginning) are
/// there, the chosen scene composed, with the start's notice and the test canvas over it. Every step but the board
/// data's reading runs on the window's thread, the engine's own; none waits for the workers while they are still at
/// it, so the opening screen keeps being drawn.
/// </summary>
internal sealed class GameStart(GameEngine engine, AssetCatalogue assets, DataPaths paths, DevicePreferences preferences, CommandLine options,
    Task<ServiceAddresses> services, bool uiTestCanvas)
{
    /// <summary>Put before the names of the data folder's files that were in the way or unreadable.</summary>
    public const string SetAsideText = "Damaged files were set aside and made anew: ";

    private BoardData? _board;
    private Task<BoardData>? _boardReading;
    private bool _fontsChecked;
    private bool _done;
    private GameplaySceneStarter? _starter;
    private IDisposable? _entrySteps;
    private int _framesSinceStarted = -1;

    /// <summary>The sprite atlas once read; the window asks for it between the steps.</summary>
    public SpriteAtlas? Atlas { get; private set; }

    /// <summary>The scene's host once composed; disposed when the window closes.</summary>
    public IDisposable? Scene { get; private set; }

    /// <summary>The program's exit code as the start leaves it: the broken-content screen's, or 2 for a level the set lacks.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Why a level the player's set lacks was refused; the window then closes after one frame.</summary>
    public string? Refusal { get; private set; }

    private bool Gameplay => options.Scene is null or CommandLine.GameplayScene;

    /// <summary>
    /// True while the opening screen stays beneath the game: until the game's start is through, and two frames more so
    /// the game's own first screen is up before the opening goes.
    /// </summary>
    public bool OpeningShown => _starter is not null && _framesSinceStarted < 2;

    /// <summary>One step; true once the game may run its frames.</summary>
    public bool Step()
    {
        if (_done)
        {
            return true;
        }

        try
        {
            if (!Ready())
            {
                return false;
            }
        }
        catch (Exception e) when (e is BoardDataException or SpriteAtlasException or FontFileException or SeedFileException)
        {
            // The window is open, so a player who started the game from a menu sees why it cannot play.
            BrokenContentScreen.Show(engine, e.Message);
            ExitCode = BrokenContentScreen.ExitCode;
        }
        if (Refusal is null && _starter is null && ExitCode == 0)
        {
            Finish();
        }

        _done = true;
        return true;
    }

    /// <summary>The game's start, finished in the window's frames: the framework's tiers may wait on the player's answers.</summary>
    private void StepEntry()
    {
        if (_framesSinceStarted >= 0)
        {
            if (++_framesSinceStarted >= 2)
            {
                _entrySteps?.Dispose();
            }

            return;
        }

        try
        {
            if (!_starter!.TryFinishEntry())
            {
                return;
            }
        }
        catch (ArgumentOutOfRangeException e)
        {
            Refusal = e.Message;
            ExitCode = 2;
            _framesSinceStarted = 2;
            _entrySteps?.Dispose();
            engine.Quit();
            return;
        }

        _framesSinceStarted = 0;
        GameplayScene.Started(engine, _starter, options);
        Finish();
    }

    /// <summary>Takes the next part of the start; true once the scene is composed.</summary>
    private bool Ready()
    {
        // The board data is read on a worker: reading it, and compiling the reader on first use, takes a few hundred ms
        // that would otherwise hold the opening screen still.
        if (Gameplay)
        {
            _boardReading ??= Task.Run(() => BoardDataLoader.Load(assets));
        }

        // Read before any scene so a broken table stops the start with the sprite named; the broken-content screen
        // draws no sprites.
        if (!_fontsChecked)
        {
            // Without them every text of the game would be blank, its buttons and notices too.
            FontFiles.Check(assets, FontNeeds.All());
            _fontsChecked = true;
        }

        if (Atlas is null)
        {
            Atlas = SpriteAtlas.None;
            Atlas = SpriteAtlas.Load(assets);
            return false;
        }

        if (Gameplay && _board is null)
        {
            if (!_boardReading!.IsCompleted)
            {
                return false;
            }

            _board = _boardReading.GetAwaiter().GetResult();
        }

        if (Gameplay && !services.IsCompleted)
        {
            return false;
        }

        if (Gameplay && services.GetAwaiter().GetResult().BrokenContent is { } seed)
        {
            throw new SeedFileException(seed);
        }

        Compose();
        return true;
    }

    private void Compose()
    {
        if (Gameplay)
        {
            var addresses = services.GetAwaiter().GetResult();
            Scene = _starter = GameplayScene.Start(engine, assets, _board!, paths, preferences, addresses, options);

            // While the framework's start runs and waits on the player (the terms), a worker compiles what the frames
            // after it would.
            _ = StartWarmUp.Begin(assets);
            _entrySteps = engine.Loop.Add(FrameOrder.HostSteps, StepEntry);
        }
        else if (options.Scene == CommandLine.BoardScene)
        {
            Scene = BoardScene.Start(engine, assets);
        }
        else if (options.Scene == CommandLine.ComplianceScene)
        {
            Scene = ComplianceSandbox.Start(engine, BoardScene.Start(engine, assets), options.ShotsFolder);
        }
        else
        {
            DemoScene.Register(engine);
            engine.Scenes.Load(DemoScene.Name);
        }
    }

    /// <summary>The services' notice with the data folder's files that were set aside named after it; null when there is neither.</summary>
    private string? StartNoticeText(string? services)
    {
        var setAside = paths.SetAsideFiles;
        var named = setAside.Count == 0 ? null : SetAsideText + string.Join(", ", setAside) + ".";
        return services is null ? named : named is null ? services : services + " " + named;
    }

    private void Finish()
    {
        // Over whichever scene comes first: a returning player starts in the menu, a new one in a level.
        if (Gameplay && StartNoticeText(services.GetAwaiter().GetResult().Notice) is { } notice)
        {
            StartNotice.Show(engine, notice);
        }

        if (Gameplay)
        {
            SaveFailureNotice.Attach(engine, paths.FailedWrites);
        }

        if (uiTestCanvas)
        {
            UiTestCanvas.Build(engine);
        }
    }
}
