using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Raylib.Text;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;
using Rl = Raylib_cs.Raylib;

namespace Tumbleberry.Platform.Raylib;

/// <summary>
/// The desktop window: one per process (the native library keeps a single global window). Each frame it feeds
/// the pointer and the window size to the engine, runs one frame of real time, and in the frame's Render phase
/// draws the sprites before any other Render callback (the canvas comes later, on top). The log gets the moment the
/// first frame is on screen (the opening screen's, when there is one) and the memory in use then and when the window
/// closes. Screenshots the game asks for (<see cref="ScreenshotRequests"/>) are saved at the end of the frame that asked.
/// A window resized to another shape than the one it opened with shows the game in the largest rectangle of the
/// opening shape that fits, centred between dark bars: the game's screens are laid out for that shape.
/// </summary>
public sealed class GameWindow
{
    private readonly GameEngine _engine;
    public const string FirstFrameFormat = "Window: first frame drawn at {0:O}, {1:0.000} s after the process started; resident {2:0.0} MB, managed heap {3:0.0} MB";
    public const string ClosedFormat = "Window: closed after {0} frames; resident {1:0.0} MB, managed heap {2:0.0} MB";

    private readonly AssetCatalogue? _assets;
    private readonly DrawTally _tally = new();
    private bool _quitRequested;
    private bool _seenFocus;
    private View _view;
    private RenderTexture2D _frame;
    private int _appliedFps;
    private int _presented;
    private TextureCache? _textures;

    public GameWindow(GameEngine engine, AssetCatalogue? assets, WindowOptions? options = null)
    {
        this._engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this._assets = assets;
        Options = options ?? new WindowOptions();
    }

    public WindowOptions Options { get; }

    public int FramesRun { get; private set; }

    /// <summary>What the last finished frame's drawing asked of the batcher.</summary>
    public FrameDraws LastFrameDraws => _tally.LastFrame;

    /// <summary>
    /// Opens the window and runs frames until it is closed, the game quits or the frame limit is reached. With a
    /// <see cref="WindowOptions.Start"/>, the opening screen is on screen first and the start runs between its frames.
    /// </summary>
    /// <exception cref="NoDisplayException">There is no display to open the window on.</exception>
    public void Run()
    {
        DisplayCheck.EnsureDisplay();
        NativeLogs.Install();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(Options.Resizable ? ConfigFlags.ResizableWindow : 0);
        Rl.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no usable OpenGL context?).");
        }

        var fonts = new FontLibrary(_assets, StandardFonts.NonLatin);
        _engine.QuitRequested += OnQuitRequested;
        try
        {
            Rl.SetWindowMinSize(Options.Width / 4, Options.Height / 4);
            ApplyTargetFps();
            // Escape is a game key (back), not a way to close the window.
            Rl.SetExitKey(KeyboardKey.Null);
            using var plain = new TextureCache(_assets, SpriteAtlas.None);
            using var openingCanvas = Options.Opening is { } openingEngine ? Ui.RaylibServices.AttachCanvas(openingEngine, plain, fonts, _tally) : null;
            if (Options.Start is { } start)
            {
                Open(start);
            }

            var textures = Textures() ?? MakeTextures(_assets is null ? SpriteAtlas.None : SpriteAtlas.Load(_assets));
            var drawer = new SpriteDrawer(_engine, textures, _tally);
            using var spritePass = _engine.Loop.Add(FrameOrder.SpritePass, drawer.Draw);
            using var openingPass = Options.Opening is { } shown && Options.OpeningShown is { } stillShown ? new OpeningPass(_engine, shown, stillShown) : null;
            using var canvasAndSound = Ui.RaylibServices.Attach(_engine, textures, fonts, _tally);
            Loop(textures);
        }
        finally
        {
            _engine.QuitRequested -= OnQuitRequested;
            using (var self = Process.GetCurrentProcess())
            {
                EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, ClosedFormat, FramesRun, self.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0));
            }

            Options.FrameTimes?.Write();
            _textures?.Dispose();
            fonts.Dispose();
            if (_frame.Id != 0)
            {
                Rl.UnloadRenderTexture(_frame);
            }

            Rl.CloseWindow();
        }
    }

    /// <summary>The game's textures, made once the atlas is there.</summary>
    private TextureCache? Textures() => _textures ?? (Options.Atlas?.Invoke() is { } atlas ? MakeTextures(atlas) : null);

    private TextureCache MakeTextures(SpriteAtlas atlas)
    {
        _textures = new TextureCache(_assets, atlas) { Enlargement = _view.Height > 0 ? (float)_view.Height / Options.Height : 1f };
        if (_presented > 0)
        {
            _textures.StartDecoding();
        }

        return _textures;
    }

    /// <summary>
    /// Draws the opening engine's canvases (or a plain dark frame) and runs a step of the start after each, until the
    /// start says the game is ready. Only the window's hooks are on the game's engine afterwards, so the start composes
    /// it as it would with no window; its own frames run on this thread inside the steps, drawing nothing. The opening
    /// draws no sprites, so it needs no atlas: the start may read that meanwhile.
    /// </summary>
    private void Open(Func<bool> start)
    {
        var opening = Options.Opening;
        while (true)
        {
            Options.FrameTimes?.Begin();
            FeedView(opening);
            Rl.BeginDrawing();
            var boxed = BeginView();
            Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            opening?.RunFrame();
            if (boxed)
            {
                EndView();
            }

            Options.FrameTimes?.End();
            Rl.EndDrawing();
            _tally.EndFrame();
            Presented();
            if (start())
            {
                return;
            }

            // Once the start has read the atlas, the pages decode behind the opening screen and are uploaded there.
            Textures()?.UploadDecoded();
        }
    }

    private void Loop(TextureCache textures)
    {
        while (true)
        {
            // Closing still runs one more frame, so a screenshot shows the game as it was left.
            var closing = Rl.WindowShouldClose();
            Options.FrameTimes?.Begin();
            ApplyTargetFps();
            FeedWindowState();
            Rl.BeginDrawing();
            var boxed = BeginView();
            _engine.RunFrame();
            if (boxed)
            {
                EndView();
            }

            FramesRun++;
            var last = closing || _quitRequested || (Options.FrameLimit is { } limit && FramesRun >= limit);
            var asked = _engine.GetExtension<ScreenshotRequests>();
            if ((last && Options.ScreenshotPath is not null) || asked is { Waiting: > 0 })
            {
                // Flush the batched draws so the read-back sees the whole frame.
                Rlgl.DrawRenderBatchActive();
                while (asked is not null && asked.TryTake(out var requested))
                {
                    SaveScreenshot(requested);
                }

                if (last && Options.ScreenshotPath is { } path)
                {
                    SaveScreenshot(path);
                }
            }

            Options.FrameTimes?.End();
            Rl.EndDrawing();
            _tally.EndFrame();
            Presented();
            if (last)
            {
                _engine.Quit();
                return;
            }
        }
    }

    private void Presented()
    {
        Options.FrameCount?.Write(++_presented);
        if (_presented == 1)
        {
            LogFirstFrame();
            _textures?.StartDecoding();
        }
    }

    /// <summary>The frames per second to ask for: the rate the game set on the engine, else the window's own.</summary>
    public static int TargetFps(GameEngine engine, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var asked = TargetFrameRate.Of(engine).FramesPerSecond;
        return asked > 0 ? asked : options.TargetFps;
    }

    // The game sets its rate once it has started, after the window opened: each frame looks, and a change is passed on.
    private void ApplyTargetFps()
    {
        var fps = TargetFps(_engine, Options);
        if (fps != _appliedFps)
        {
            Rl.SetTargetFPS(fps);
            _appliedFps = fps;
        }
    }

    /// <summary>Where the game is drawn in a window of the given size: all of it, or the opening shape's largest fit.</summary>
    public static View Fit(int windowWidth, int windowHeight, int shapeWidth, int shapeHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || shapeWidth <= 0 || shapeHeight <= 0
            || Math.Abs(((long)windowWidth * shapeHeight) - ((long)windowHeight * shapeWidth)) < Math.Max(shapeWidth, shapeHeight))
        {
            return new View(0, 0, Math.Max(windowWidth, 1), Math.Max(windowHeight, 1));
        }

        var scale = Math.Min(windowWidth / (double)shapeWidth, windowHeight / (double)shapeHeight);
        int width = Math.Max(1, (int)Math.Round(shapeWidth * scale)), height = Math.Max(1, (int)Math.Round(shapeHeight * scale));
        return new View((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>Redirects the frame's drawing to an off-screen frame of the view's size when the view is not the whole window.</summary>
    private bool BeginView()
    {
        if (_view.IsWholeWindow(Rl.GetScreenWidth(), Rl.GetScreenHeight()))
        {
            return false;
        }

        if (_frame.Id == 0 || _frame.Texture.Width != _view.Width || _frame.Texture.Height != _view.Height)
        {
            if (_frame.Id != 0)
            {
                Rl.UnloadRenderTexture(_frame);
            }

            _frame = Rl.LoadRenderTexture(_view.Width, _view.Height);
        }

        Rl.BeginTextureMode(_frame);
        return true;
    }

    private void EndView()
    {
        Rl.EndTextureMode();
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));

        // Copied as it is: blending the frame again would darken whatever was drawn translucent into it.
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        Rl.BeginBlendMode(BlendMode.Custom);
        // Render textures are stored bottom-up.
        Rl.DrawTextureRec(_frame.Texture, new Rectangle(0, 0, _view.Width, -_view.Height), new System.Numerics.Vector2(_view.X, _view.Y), Raylib_cs.Color.White);
        Rl.EndBlendMode();
    }

    private void FeedView(GameEngine? engine)
    {
        _view = Fit(Rl.GetScreenWidth(), Rl.GetScreenHeight(), Options.Width, Options.Height);
        Rl.SetMouseOffset(-_view.X, -_view.Y);
        int width = _view.Width, height = _view.Height;
        _textures?.Enlargement = (float)height / Options.Height;
        if (engine is not null)
        {
            foreach (var camera in engine.Renderers.Cameras)
            {
                camera.PixelWidth = width;
                camera.PixelHeight = height;
            }
        }

        var screen = DeviceFacts.Screen;
        if (screen.Width != width || screen.Height != height)
        {
            DeviceFacts.Screen = new ScreenInfo(width, height, Rl.GetWindowScaleDPI().X * 96f);
        }
    }

    private void FeedWindowState()
    {
        FeedView(_engine);

        _engine.Pointer.Feed(
            Rl.GetMousePosition(),
            Rl.IsMouseButtonDown(MouseButton.Left),
            Rl.IsMouseButtonPressed(MouseButton.Left),
            Rl.IsMouseButtonReleased(MouseButton.Left));

        var minimised = Rl.IsWindowMinimized();
        _engine.SetPaused(minimised);

        // A virtual display without a window manager never gives focus: only report it once it was had. A
        // minimised window has lost it, whatever the window manager says.
        var focused = Rl.IsWindowFocused() && !minimised;
        _seenFocus |= focused;
        if (_seenFocus)
        {
            _engine.SetFocus(focused);
        }
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Rl.LoadImageFromScreen();
        try
        {
            if (!Rl.ExportImage(image, full))
            {
                EngineConsole.LogError($"The screenshot could not be written to {full}.");
                throw new IOException($"The screenshot could not be written to {full}.");
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private static void LogFirstFrame()
    {
        // The first-frame line compares against the process start time, which is wall-clock time.
        var now = ProcessClock.Current.GetUtcNow();
        using var self = Process.GetCurrentProcess();
        var since = now - new DateTimeOffset(self.StartTime.ToUniversalTime(), TimeSpan.Zero);
        EngineConsole.Log(string.Format(CultureInfo.InvariantCulture, FirstFrameFormat, now, since.TotalSeconds, self.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0));
    }

    private void OnQuitRequested() => _quitRequested = true;

    /// <summary>The rectangle of the window the game is drawn in, in window pixels.</summary>
    public readonly record struct View(int X, int Y, int Width, int Height)
    {
        public bool IsWholeWindow(int windowWidth, int windowHeight) => X == 0 && Y == 0 && Width == windowWidth && Height == windowHeight;
    }

    /// <summary>
    /// The opening drawn in the game's own frames, over its sprites and beneath its canvases, until the game says its
    /// start is through; the opening engine's frame runs inside the game's render, so it takes no input.
    /// </summary>
    private sealed class OpeningPass : IDisposable
    {
        private readonly GameEngine _opening;
        private readonly Func<bool> _shown;
        private IDisposable? _hook;

        public OpeningPass(GameEngine game, GameEngine opening, Func<bool> shown)
        {
            _opening = opening;
            _shown = shown;
            _hook = game.Loop.Add(FrameOrder.OpeningPass, Draw);
        }

        public void Dispose()
        {
            _hook?.Dispose();
            _hook = null;
        }

        private void Draw()
        {
            if (_shown())
            {
                _opening.RunFrame();
            }
            else
            {
                Dispose();
            }
        }
    }
}
