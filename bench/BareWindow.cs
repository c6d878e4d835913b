using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tumbleberry.Platform.Raylib;
using Tumbleberry.Testing;
using Rl = Raylib_cs.Raylib;

namespace Tumbleberry.Bench;

/// <summary>
/// The anchor of the start-up and memory benchmarks, run as a process of its own: a bare Raylib window of the game's
/// size that loads the HUD's font and, if asked, every sprite of the content folder, and draws them all each frame.
/// It prints the window driver's first-frame and closing lines, so it is read as the game is. Given a file for its
/// frame times, it runs at the game's 60 frames a second and writes them there as the window does.
/// </summary>
public static class BareWindow
{
    public const string Flag = "--bare-window";
    public const string WithSprites = "sprites";
    public const string WithoutSprites = "font";

    public static int Run(int frames, bool sprites, string? frameTimes = null)
    {
        var options = new WindowOptions();
        var times = frameTimes is null ? null : new FrameTimes(frameTimes, frames);
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        Rl.SetTargetFPS(times is null ? 0 : options.TargetFps);
        var content = Repository.Content();
        var textures = (sprites ? Directory.EnumerateFiles(Path.Combine(content, "sprites"), "*.png", SearchOption.AllDirectories) : [])
            .Select(file =>
            {
                var texture = Rl.LoadTexture(file);
                Rl.GenTextureMipmaps(ref texture);
                Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
                return texture;
            })
            .ToList();
        var font = Rl.LoadFontEx(Path.Combine(content, "fonts", "NotoSans-Bold.ttf"), 64, null, 0);
        for (var frame = 1; frame <= frames; frame++)
        {
            times?.Begin();
            Rl.BeginDrawing();
            Rl.ClearBackground(new Color(0, 0, 0, 255));
            for (var i = 0; i < textures.Count; i++)
            {
                var t = textures[i];
                Rl.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(20 + (i % 10 * 50), 20 + (i / 10 * 50), 48, 48), Vector2.Zero, 0f, new Color(255, 255, 255, 255));
            }

            Rl.DrawTextEx(font, "Score 1234", new Vector2(20, 900), 32, 0f, new Color(255, 255, 255, 255));
            times?.End();
            Rl.EndDrawing();
            if (frame == 1)
            {
                PrintFirstFrame();
            }
        }

        PrintClosed(frames);
        times?.Write();
        foreach (var t in textures)
        {
            Rl.UnloadTexture(t);
        }

        Rl.UnloadFont(font);
        Rl.CloseWindow();
        return 0;
    }

    private static void PrintFirstFrame()
    {
        var now = DateTimeOffset.UtcNow;
        using var self = Process.GetCurrentProcess();
        var since = (now - new DateTimeOffset(self.StartTime.ToUniversalTime(), TimeSpan.Zero)).TotalSeconds;
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, GameWindow.FirstFrameFormat, now, since, self.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0));
    }

    private static void PrintClosed(int frames)
    {
        using var self = Process.GetCurrentProcess();
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, GameWindow.ClosedFormat, frames, self.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0));
    }
}
