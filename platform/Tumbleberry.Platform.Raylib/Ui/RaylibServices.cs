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
    private readonly List<IDisposable> _hooks = [];
    private readonly FontLibrary _fonts;
    private readonly AudioSystem _audio;
    private readonly CanvasSystem _canvas;
    private readonly ITextMeasurer _previousMeasurer;

    private RaylibServices(GameEngine engine, AssetCatalogue? assets, TextureCache textures, DrawTally tally)
    {
        _canvas = CanvasSystem.Of(engine);
        var input = InputHub.Of(engine);
        _fonts = new FontLibrary(assets, StandardFonts.NonLatin);
        _previousMeasurer = _canvas.TextMeasurer;
        _canvas.TextMeasurer = new AtlasTextMeasurer(_fonts);
        var feeder = new KeyboardFeeder(input, _canvas);
        var drawer = new CanvasDrawer(engine, textures, _fonts, tally);
        _hooks.Add(engine.Loop.Add(FrameOrder.InputFeed, feeder.Feed));
        _hooks.Add(engine.Loop.Add(FrameOrder.CanvasDraw, drawer.Draw));
        _audio = AudioSystem.Of(engine);
        _audio.Device = RaylibAudioDevice.Open();
    }

    public static IDisposable Attach(GameEngine engine, AssetCatalogue? assets, TextureCache textures, DrawTally tally) =>
        new RaylibServices(engine, assets, textures, tally);

    public void Dispose()
    {
        foreach (var h in _hooks)
        {
            h.Dispose();
        }

        _hooks.Clear();
        var device = _audio.Device;
        _audio.Device = new NullAudioDevice();
        device.Dispose();
        _canvas.TextMeasurer = _previousMeasurer;
        _fonts.Dispose();
    }
}
