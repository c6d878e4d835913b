/*
 * Builds one panel by hand that exercises fonts, rich text, layout, buttons, a slider and sound
 * together. The start-up code calls TakeFlag before the command line is parsed, so the parser does
 * not meet this flag, and keeps the answer to decide later about the canvas. Build then creates
 * the whole tree in one pass and wires the controls to a shared status label, which is where a
 * press or a drag shows its effect. Play also starts the QuitSoon routine, which ends the run
 * through the engine some frames later.
 */
using System.Numerics;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Desktop;

/// <summary>
/// A canvas that shows every script the fonts cover, buttons and a slider, for checking the canvas layer in a real
/// window (--ui-test-canvas). Pressing "Play" logs a line, shows it on the canvas, plays a tone through the UI group
/// and ends the run shortly after.
/// </summary>
internal static class UiTestCanvas
{
    public const string Flag = "--ui-test-canvas";
    public const string ClickedLine = "UI test canvas: Play clicked";

    /// <summary>The tone Play sounds, in hertz.</summary>
    public const float ToneFrequency = 880f;

    /// <summary>Centre of the Play button in canvas units from the bottom-left of the 1080×1920 reference canvas.</summary>
    public static readonly Vector2 PlayCentre = new(540 - 220, 560);

    /// <summary>
    /// The culture does two jobs in Build: it picks the font for the line and completes the
    /// object's name, as in "Line ja". A new entry therefore needs a culture that
    /// StandardFonts.ForCulture can serve.
    /// </summary>
    private static readonly (string Culture, string Text)[] Lines =
    [
        ("en", "The quick brown fox jumps over the lazy dog."),
        ("ru", "Съешь же ещё этих мягких французских булок."),
        ("ja", "いろはにほへと、日本語のテキストを表示します。"),
        ("ko", "다람쥐 헌 쳇바퀴에 타고파. 한국어 텍스트"),
        ("zh-Hans", "我能吞下玻璃而不伤身体。简体中文"),
        ("zh-Hant", "我能吞下玻璃而不傷身體。繁體中文"),
    ];

    /// <summary>Takes the flag out of the arguments; true when it was there.</summary>
    public static bool TakeFlag(ref string[] args)
    {
        // Read before args is replaced, since the filtered array no longer holds the flag. The
        // match is exact and case-sensitive, and repeats are removed too: two copies of the flag
        // give true and leave none behind.
        var had = args.Contains(Flag);
        args = args.Where(a => a != Flag).ToArray();
        return had;
    }

    public static void Build(GameEngine engine)
    {
        // Over the level's own canvases, the tutorial overlay of a new player's first level included.
        var canvas = UiBuilder.Canvas(engine, "UI Test Canvas", sortingOrder: 100);
        canvas.SortingLayer = SortingLayers.UI;
        // Keeps the canvas alive when the game changes scene, so the test controls outlast the
        // scene they were built over.
        canvas.SceneObject.DontDestroyOnLoad();
        var panel = UiBuilder.Stretched(canvas, "Panel");
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.96f, 0.94f, 0.9f);

        var title = UiBuilder.Label(panel, "Title", "Canvas <b>test</b>: <color=#1078FC>fonts</color>, buttons, slider", StandardFonts.Latin, 56, new Vector2(1000, 90), new Vector2(0, -60), AnchorPreset.TopCenter);
        title.Color = new Color(0.1f, 0.1f, 0.15f);
        title.Alignment = HorizontalAlignment.Center;
        title.Material = new TextMaterial { UnderlayColor = new Color(0, 0, 0, 0.25f), UnderlayOffset = new Vector2(3, -3) };

        // The height of 0 is only a start: SizeToContent takes it from the column's rows, so
        // adding a line to the table needs no new measurement here.
        var list = UiBuilder.Element(panel, "Lines", AnchorPreset.TopCenter, new Vector2(980, 0), new Vector2(0, -180));
        var column = list.SceneObject.AddComponent<ColumnLayout>();
        column.Spacing = 18;
        column.SizeChildWidth = true;
        column.StretchChildWidth = true;
        column.SizeChildHeight = true;
        list.SceneObject.AddComponent<SizeToContent>().Height = SizeFit.Content;
        foreach (var (culture, text) in Lines)
        {
            var line = UiBuilder.Label(list, "Line " + culture, text, StandardFonts.ForCulture(culture), 46, new Vector2(980, 60));
            line.Color = new Color(0.12f, 0.12f, 0.18f);
        }

        var rich = UiBuilder.Label(list, "Rich", "Read the <color=#1078FC><b><link=\"tosLink\">Terms of Service</link></b></color> and <color=#91959D>grey notes</color>.", StandardFonts.Latin, 40, new Vector2(980, 50));
        rich.Color = new Color(0.12f, 0.12f, 0.18f);

        var gradient = UiBuilder.Label(list, "Gradient", "x3 COMBO", StandardFonts.Latin, 72, new Vector2(980, 90));
        gradient.Bold = true;
        gradient.Alignment = HorizontalAlignment.Center;
        gradient.ApplyGradientPreset(new CornerColors(new Color(1, 0.85f, 0.2f), new Color(1, 0.55f, 0.1f), new Color(0.95f, 0.25f, 0.1f), new Color(0.8f, 0.1f, 0.3f)));
        gradient.Material = new TextMaterial { GlowColor = new Color(1, 1, 1, 0.9f), GlowWidth = 4 };

        // Uses the non-Latin font because the Play handler later writes Japanese, Korean and
        // Russian into this same label.
        var status = UiBuilder.Label(panel, "Status", "Press Play", StandardFonts.NonLatin, 44, new Vector2(1000, 70), new Vector2(0, 700), AnchorPreset.BottomCenter);
        status.Alignment = HorizontalAlignment.Center;
        status.Color = new Color(0.2f, 0.2f, 0.25f);

        // PlayCentre counts from the canvas's left edge, but this anchor counts from the middle of
        // the bottom edge, so half the 1080 width comes off: 320 - 540 = -220. The centred pivot
        // set next makes that position the button's centre; without it PlayCentre would not match
        // the button on screen.
        var play = UiBuilder.Button(panel, "Play", "Play", StandardFonts.Latin, new Vector2(380, 140), PlayCentre - new Vector2(540, 0), new Color(0.2f, 0.6f, 0.3f), preset: AnchorPreset.BottomCenter);
        play.LayoutRect.Pivot = new Vector2(0.5f, 0.5f);
        var settings = UiBuilder.Button(panel, "Settings", "設定 / Settings", StandardFonts.Japanese, new Vector2(380, 140), new Vector2(220, 560), new Color(0.25f, 0.4f, 0.85f), preset: AnchorPreset.BottomCenter);
        settings.LayoutRect.Pivot = new Vector2(0.5f, 0.5f);
        settings.OnClick.AddListener(() => status.Text = "Settings clicked");

        var slider = UiBuilder.Slider(panel, "Volume", new Vector2(800, 40), new Vector2(0, 320), 0.65f, AnchorPreset.BottomCenter);
        slider.LayoutRect.Pivot = new Vector2(0.5f, 0.5f);
        slider.OnValueChanged.AddListener(v => status.Text = $"Volume {v:0.00}");

        var tone = canvas.SceneObject.AddComponent<SoundSource>();
        tone.Clip = SoundClip.Tone("play", ToneFrequency, 0.6f);
        tone.Group = AudioSystem.Of(engine).Mixer.Ui;

        play.OnClick.AddListener(() =>
        {
            EngineConsole.Log(ClickedLine);
            tone.Play();
            status.Text = "<b>Play clicked</b> — 再生 — 재생 — Играть";
            // Quitting is left to a routine so that this handler returns and frames go on being
            // drawn with the new status while the tone plays.
            engine.StartRoutine(QuitSoon(engine));
        });
    }

    private static System.Collections.IEnumerator QuitSoon(GameEngine engine)
    {
        // Each null yield waits one frame, so the delay follows the frame rate: 45 frames last
        // 0.75 seconds at 60 frames a second and 1.5 seconds at 30.
        for (var i = 0; i < 45; i++)
        {
            yield return null;
        }

        engine.Quit();
    }
}
