using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Input;
using Tumbleberry.Platform.Raylib.Audio;
using Tumbleberry.Platform.Raylib.Text;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Raylib.Ui;

/// <summary>
/// Hangs the window's canvas drawing, keyboard and sound on an engine for as long as the window is open:
/// keys and the window size before the input sampling, the canvas after the sprites, the sound card as the
/// audio device (the null device where there is none).
/// </summary>
internal sealed class RaylibServices : IDisposable
{
    private readonly List<IDisposable> hooks = [];
    private readonly FontLibrary fonts;
    private readonly AudioSystem audio;
    private readonly CanvasSystem canvas;
    private readonly ITextMeasurer previousMeasurer;

    private RaylibServices(GameEngine engine, AssetCatalogue? assets, TextureCache textures, DrawTally tally)
    {
        canvas = CanvasSystem.Of(engine);
        var input = InputHub.Of(engine);
        fonts = new FontLibrary(assets, StandardFonts.NonLatin);
        previousMeasurer = canvas.TextMeasurer;
        canvas.TextMeasurer = new AtlasTextMeasurer(fonts);
        var feeder = new KeyboardFeeder(input, canvas);
        var drawer = new CanvasDrawer(engine, textures, fonts, tally);
        hooks.Add(engine.Loop.Add(FrameOrder.InputFeed, feeder.Feed));
        hooks.Add(engine.Loop.Add(FrameOrder.CanvasDraw, drawer.Draw));
        audio = AudioSystem.Of(engine);
        audio.Device = RaylibAudioDevice.Open();
    }

    public static IDisposable Attach(GameEngine engine, AssetCatalogue? assets, TextureCache textures, DrawTally tally) =>
        new RaylibServices(engine, assets, textures, tally);

    public void Dispose()
    {
        foreach (var h in hooks)
        {
            h.Dispose();
        }

        hooks.Clear();
        var device = audio.Device;
        audio.Device = new NullAudioDevice();
        device.Dispose();
        canvas.TextMeasurer = previousMeasurer;
        fonts.Dispose();
    }
}
