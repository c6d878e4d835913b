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
/// audio device (the null device where there is none). The fonts are the window's, shared by every engine it draws.
/// </summary>
internal sealed class RaylibServices : IDisposable
{
    private readonly List<IDisposable> _hooks = [];
    private readonly AudioSystem? _audio;
    private readonly CanvasSystem _canvas;
    private readonly ITextMeasurer _previousMeasurer;

    private RaylibServices(GameEngine engine, TextureCache textures, FontLibrary fonts, DrawTally tally, bool sound)
    {
        _canvas = CanvasSystem.Of(engine);
        var input = InputHub.Of(engine);
        _previousMeasurer = _canvas.TextMeasurer;
        _canvas.TextMeasurer = new AtlasTextMeasurer(fonts);
        var feeder = new KeyboardFeeder(input, _canvas);
        var drawer = new CanvasDrawer(engine, textures, fonts, tally);
        _hooks.Add(engine.Loop.Add(FrameOrder.InputFeed, feeder.Feed));
        _hooks.Add(engine.Loop.Add(FrameOrder.CanvasDraw, drawer.Draw));
        if (sound)
        {
            _audio = AudioSystem.Of(engine);
            _audio.Device = RaylibAudioDevice.Open();
        }
    }

    public static IDisposable Attach(GameEngine engine, TextureCache textures, FontLibrary fonts, DrawTally tally) =>
        new RaylibServices(engine, textures, fonts, tally, sound: true);

    /// <summary>The canvas and keys alone: the opening screen's engine plays no sound.</summary>
    public static IDisposable AttachCanvas(GameEngine engine, TextureCache textures, FontLibrary fonts, DrawTally tally) =>
        new RaylibServices(engine, textures, fonts, tally, sound: false);

    public void Dispose()
    {
        foreach (var h in _hooks)
        {
            h.Dispose();
        }

        _hooks.Clear();
        if (_audio is not null)
        {
            var device = _audio.Device;
            _audio.Device = new NullAudioDevice();
            device.Dispose();
        }

        _canvas.TextMeasurer = _previousMeasurer;
    }
}
