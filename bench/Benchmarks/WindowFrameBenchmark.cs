using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Ecs;
using Game.Installers;
using Raylib_cs;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Raylib;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Testing;
using Rl = Raylib_cs.Raylib;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// The level scene in the real window, frame by frame from one frame's start to the next (input, the game's frame,
/// drawing, the buffer swap), unthrottled: a full board (level 1 with a pile of about 150 fruit), then level 1 as laid.
/// After each, in the same process, a bare Raylib loop in a window of the same size draws what the game's last timed
/// frame drew (game and bare loop take turns for three rounds, and each figure is the median over them): the same sprites' textures at the same places and sizes, then the canvas in its order, each image (the
/// board's frame, the HUD's panels, the buttons) as its texture or a plain rectangle over the box it covers, and each
/// text with the font.
/// </summary>
public sealed class WindowFrameBenchmark : IBenchmark
{
    private const int Fruits = 150;
    private const int SettleFrames = 240;
    private const int Samples = 400;
    private const int Rounds = 3;
    private const string BareFont = "fonts/NotoSans-Bold";
    private const string PlainPrefix = "plain:";

    public string Name => "window-frame";

    public string Measures =>
        "Level 1 in the real window, with a pile of about 150 fruit and as laid (level1.*), frame start to frame start (input, the game's frame, drawing, the buffer swap), unthrottled; texture switches per frame. Needs a display.";

    public string Anchor => "A bare Raylib loop in a window of the same size drawing what the game's last frame drew: the same textures at the same places, the canvas images and the texts.";

    public void Run(BenchReport report)
    {
        report.Figure("load", WindowInput.Load(), "load");
        foreach (var (prefix, fruits) in new[] { (string.Empty, (int?)Fruits), ("level1.", null) })
        {
            // Game and anchor take turns, so both see the same load; each figure is the median over the rounds.
            var rounds = new List<(GameRun Game, BareRun Bare)>();
            for (var round = 0; round < Rounds; round++)
            {
                var run = RunGame(fruits);
                rounds.Add((run, RunBare(run.Sprites, run.Canvas)));
            }

            double Over(Func<(GameRun Game, BareRun Bare), double> figure) => BenchReport.Median([.. rounds.Select(figure)]);
            var game = rounds[^1].Game;
            report.Figure(prefix + "frame.median", Over(r => BenchReport.Median(r.Game.Frames)), "ms");
            report.Figure(prefix + "frame.p99", Over(r => BenchReport.Percentile(r.Game.Frames, 99)), "ms");
            report.Figure(prefix + "bare.median", Over(r => BenchReport.Median(r.Bare.Frames)), "ms");
            report.Figure(prefix + "bare.p99", Over(r => BenchReport.Percentile(r.Bare.Frames, 99)), "ms");
            report.Figure(prefix + "ratio", Over(r => BenchReport.Median(r.Game.Frames)) / Over(r => BenchReport.Median(r.Bare.Frames)), "x");
            report.Figure(prefix + "ratio.p99", Over(r => BenchReport.Percentile(r.Game.Frames, 99)) / Over(r => BenchReport.Percentile(r.Bare.Frames, 99)), "x");
            report.Figure(prefix + "frame.game.median", Over(r => BenchReport.Median(r.Game.Update)), "ms");
            report.Figure(prefix + "frame.render.median", Over(r => BenchReport.Median(r.Game.Render)), "ms");
            report.Figure(prefix + "fruits", game.Fruits, "objects");
            report.Figure(prefix + "sprites", game.Draws.Sprites, "sprites");
            report.Figure(prefix + "image-quads", game.Canvas.Count(c => c.Text is null), "quads");
            report.Figure(prefix + "texts", game.Canvas.Count(c => c.Text is not null), "labels");
            report.Figure(prefix + "texture-switches", game.Draws.TextureSwitches, "per frame");
            report.Figure(prefix + "bare.texture-switches", rounds[^1].Bare.TextureSwitches, "per frame");
        }

        report.Figure("load.after", WindowInput.Load(), "load");
    }

    /// <summary>Level 1 with a pile of <paramref name="fruits"/> laid in place of its own layout, or as laid when null.</summary>
    private static GameRun RunGame(int? fruits)
    {
        ResetContexts();
        var folder = Path.Combine(Path.GetTempPath(), "tb-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = Repository.Content();
            var assets = new AssetCatalogue(content);
            var data = BoardDataLoader.Load(assets);
            var sets = data.LevelSets;
            if (fruits is { } pile)
            {
                sets.LevelConfigA!.LevelConfigs![0].LevelLayoutPrefab = FruitPile.Lay(data, pile);
            }

            sets.LevelConfigB = sets.LevelConfigA;
            sets.LevelConfigC = sets.LevelConfigA;

            using var engine = new GameEngine();
            using var driver = new GameDriver(engine, data, new DataPaths(folder, content), new GameplaySceneStarter.Settings { Assets = assets, Level = 1 });
            var window = new GameWindow(engine, assets, new WindowOptions { TargetFps = 0, Resizable = false, FrameLimit = 60 * 60 });
            var run = new GameRun();
            var playing = -1;
            var frameStart = 0L;
            var renderStart = 0L;
            var sample = -1;
            using var onInput = engine.Loop.Add(FrameSlot.BeforeAll(FramePhase.Input), () =>
            {
                // The started game asks the window for its 60 frames a second; both loops are timed unthrottled.
                TargetFrameRate.Of(engine).FramesPerSecond = 0;
                var now = Stopwatch.GetTimestamp();
                if (sample >= 0)
                {
                    run.Frames[sample] = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
                }

                frameStart = now;
                playing = playing < 0 && driver.IsPlaying ? 0 : playing < 0 ? -1 : playing + 1;
                sample = playing >= SettleFrames ? playing - SettleFrames : -1;
                if (sample == Samples)
                {
                    run.Draws = window.LastFrameDraws;
                    engine.Quit();
                    sample = -1;
                }
            });
            using var onRender = engine.Loop.Add(FrameSlot.BeforeAll(FramePhase.Render), () =>
            {
                renderStart = Stopwatch.GetTimestamp();
                if (sample >= 0)
                {
                    run.Update[sample] = Stopwatch.GetElapsedTime(frameStart, renderStart).TotalMilliseconds;
                }
            });
            using var afterRender = engine.Loop.Add(FrameSlot.AfterAll(FramePhase.Render), () =>
            {
                if (sample < 0)
                {
                    return;
                }

                run.Render[sample] = Stopwatch.GetElapsedTime(renderStart).TotalMilliseconds;
                if (sample == Samples - 1)
                {
                    run.Sprites = DrawList(engine, assets);
                    run.Canvas = CanvasList(engine, assets);
                    run.Fruits = Contexts.sharedInstance.game.GetGroup(GameMatcher.CoreView).Count;
                }
            });
            window.Run();
            if (run.Sprites.Count == 0)
            {
                throw new InvalidOperationException("The level never came to play in the window.");
            }

            return run;
        }
        finally
        {
            ResetContexts();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Every sprite the window drew, as it drew it: back to front, through the main camera, off-screen ones left out.</summary>
    private static List<BareSprite> DrawList(GameEngine engine, AssetCatalogue assets)
    {
        var list = new List<BareSprite>();
        var camera = engine.Renderers.MainCamera!;
        var pixelsPerUnit = 1f / camera.UnitsPerPixel;
        foreach (var renderer in engine.Renderers.InDrawOrder(engine.SortingLayers))
        {
            if (renderer.Sprite is not { } sprite || !renderer.IsActiveAndEnabled || renderer.Color.A <= 0f)
            {
                continue;
            }

            if (!SpritePlacement.OnScreen(camera, renderer, pixelsPerUnit, out var destination, out var degrees))
            {
                continue;
            }

            // A drawn-in-code sprite becomes a plain texture of its pixel size, filtered as the window filters it.
            var file = sprite.Key is { } key && assets.TryFind(key, ".png", out var entry) ? entry.FullPath
                : string.Create(CultureInfo.InvariantCulture, $"{PlainPrefix}{Math.Max(1, sprite.PixelWidth)}x{Math.Max(1, sprite.PixelHeight)}");
            var (r, g, b, a) = renderer.Color.ToBytes();
            list.Add(new BareSprite(file, destination, degrees, new Raylib_cs.Color(r, g, b, a)));
        }

        return list;
    }

    /// <summary>
    /// The canvas's items in their drawing order: each text with what it says, where its box starts and its size in
    /// pixels; each image with its texture (or none, a plain rectangle), the screen box its mesh covers and its tint.
    /// </summary>
    private static List<BareCanvasItem> CanvasList(GameEngine engine, AssetCatalogue assets)
    {
        var list = new List<BareCanvasItem>();
        foreach (var item in CanvasSystem.Of(engine).BuildDrawList())
        {
            var vertices = item.Mesh.Vertices;
            if (item.CanvasGraphic is TextLabel label)
            {
                if (label.Text.Length > 0)
                {
                    var at = vertices.Count > 0 ? new Vector2(vertices[0].Position.X, vertices[0].Position.Y) : Vector2.Zero;
                    list.Add(new BareCanvasItem(null, default, default, label.Text, Vector2.Transform(at, item.ToScreen), label.AppliedFontSize * item.Canvas.Root.PixelsPerUnit));
                }

                continue;
            }

            if (item.Mesh.Indices.Count < 3)
            {
                continue;
            }

            var file = item.CanvasGraphic.MainTexture is { Key: { } key } && assets.TryFind(key, ".png", out var entry) ? entry.FullPath : null;
            var c = vertices[0].Color;
            var tint = item.CanvasGraphic.StateTint;
            var color = new Raylib_cs.Color(
                (byte)Math.Clamp(c.R * tint.R, 0, 255), (byte)Math.Clamp(c.G * tint.G, 0, 255), (byte)Math.Clamp(c.B * tint.B, 0, 255), (byte)Math.Clamp(c.A * tint.A * item.Alpha, 0, 255));

            // A sliced image is a quad per slice, two triangles each: each slice is drawn as a quad of its own.
            var indices = item.Mesh.Indices;
            for (var i = 0; i + 2 < indices.Count; i += 6)
            {
                Vector2 min = new(float.MaxValue), max = new(float.MinValue), uvMin = new(float.MaxValue), uvMax = new(float.MinValue);
                for (var k = i; k < Math.Min(i + 6, indices.Count); k++)
                {
                    var v = vertices[indices[k]];
                    var p = Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), item.ToScreen);
                    (min, max) = (Vector2.Min(min, p), Vector2.Max(max, p));
                    var uv = new Vector2(v.Uv0.X, 1 - v.Uv0.Y);
                    (uvMin, uvMax) = (Vector2.Min(uvMin, uv), Vector2.Max(uvMax, uv));
                }

                list.Add(new BareCanvasItem(file, new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y), color, null, default, 0)
                {
                    Source = new Rectangle(uvMin.X, uvMin.Y, uvMax.X - uvMin.X, uvMax.Y - uvMin.Y),
                });
            }
        }

        return list;
    }

    private static BareRun RunBare(List<BareSprite> sprites, List<BareCanvasItem> canvas)
    {
        var options = new WindowOptions();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        // The rate is the native library's, kept from the game's window in this process.
        Rl.SetTargetFPS(0);
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        var font = Rl.LoadFontEx(Path.Combine(Repository.Content(), BareFont + ".ttf"), 64, null, 0);
        try
        {
            foreach (var file in sprites.Select(s => s.File).Concat(canvas.Select(c => c.File).OfType<string>()).Distinct())
            {
                textures[file] = Load(file);
            }

            var frames = new double[Samples];
            var switches = 0;
            var start = Stopwatch.GetTimestamp();
            for (var frame = -SettleFrames; frame < Samples; frame++)
            {
                Rl.BeginDrawing();
                Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                switches = 0;
                var bound = 0u;
                foreach (var s in sprites)
                {
                    var texture = textures[s.File];
                    Rl.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), s.Destination, new Vector2(s.Destination.Width, s.Destination.Height) / 2f, s.Rotation, s.Tint);
                    switches += texture.Id != bound ? 1 : 0;
                    bound = texture.Id;
                }

                foreach (var c in canvas)
                {
                    if (c.Text is not null)
                    {
                        Rl.DrawTextEx(font, c.Text, c.At, c.Size, 0f, new Raylib_cs.Color(255, 255, 255, 255));
                        switches += font.Texture.Id != bound ? 1 : 0;
                        bound = font.Texture.Id;
                    }
                    else if (c.File is { } file)
                    {
                        var texture = textures[file];
                        var source = new Rectangle(c.Source.X * texture.Width, c.Source.Y * texture.Height, c.Source.Width * texture.Width, c.Source.Height * texture.Height);
                        Rl.DrawTexturePro(texture, source, c.Box, Vector2.Zero, 0f, c.Tint);
                        switches += texture.Id != bound ? 1 : 0;
                        bound = texture.Id;
                    }
                    else
                    {
                        Rl.DrawRectangleRec(c.Box, c.Tint);
                        bound = 0;
                    }
                }

                Rl.EndDrawing();
                var now = Stopwatch.GetTimestamp();
                if (frame >= 0)
                {
                    frames[frame] = Stopwatch.GetElapsedTime(start, now).TotalMilliseconds;
                }

                start = now;
            }

            return new BareRun(frames, switches);
        }
        finally
        {
            foreach (var texture in textures.Values)
            {
                Rl.UnloadTexture(texture);
            }

            Rl.UnloadFont(font);
            Rl.CloseWindow();
        }
    }

    /// <summary>A content image as the window loads one (mipmapped, trilinear), or a plain one of a drawn-in-code sprite's size (bilinear).</summary>
    private static Texture2D Load(string file)
    {
        if (file.StartsWith(PlainPrefix, StringComparison.Ordinal))
        {
            var size = file[PlainPrefix.Length..].Split('x');
            var image = Rl.GenImageColor(int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture), new Raylib_cs.Color(200, 200, 200, 255));
            var plain = Rl.LoadTextureFromImage(image);
            Rl.UnloadImage(image);
            Rl.SetTextureFilter(plain, TextureFilter.Bilinear);
            return plain;
        }

        var texture = Rl.LoadTexture(file);
        Rl.GenTextureMipmaps(ref texture);
        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    private static void ResetContexts()
    {
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }
    }

    private readonly record struct BareSprite(string File, Rectangle Destination, float Rotation, Raylib_cs.Color Tint);

    /// <summary>
    /// A canvas text (with <see cref="Text"/>) or a quad of an image: a texture's file with the part of it the quad
    /// shows (<see cref="Source"/>, in fractions of the texture), or none for a plain rectangle.
    /// </summary>
    private readonly record struct BareCanvasItem(string? File, Rectangle Box, Raylib_cs.Color Tint, string? Text, Vector2 At, float Size)
    {
        public Rectangle Source { get; init; }
    }

    private sealed record BareRun(double[] Frames, int TextureSwitches);

    private sealed class GameRun
    {
        public double[] Frames { get; } = new double[Samples];

        public double[] Update { get; } = new double[Samples];

        public double[] Render { get; } = new double[Samples];

        public FrameDraws Draws { get; set; }

        public List<BareSprite> Sprites { get; set; } = [];

        public List<BareCanvasItem> Canvas { get; set; } = [];

        public int Fruits { get; set; }
    }
}
