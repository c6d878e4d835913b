/*
 * Composes finished art into PNG sheets for checking by eye. Most sheets run the art generators
 * against a temporary Manifest made with write: false, fetch the resulting canvases from Made by
 * sprite key, and blit them onto a canvas of their own that is then saved. The interface sheet
 * instead draws directly from Ui and Icons. Board scenes put the world origin at the canvas
 * centre, with 100 pixels to a world unit.
 */
namespace Tumbleberry.ContentTool;

/// <summary>Pictures for looking at the art together: the chain on a board, and the screens' pieces. Not content.</summary>
public static class Previews
{
    public static void Generate(string dir)
    {
        // The directory must exist before the sheets are saved into it; an existing one is left as
        // it is.
        Directory.CreateDirectory(dir);
        BoardShot(Path.Combine(dir, "board.png"));
        UiSheet(Path.Combine(dir, "ui.png"));
        ObjectSheet(Path.Combine(dir, "objects.png"));
        InGameScale(Path.Combine(dir, "in-game-scale.png"));
        foreach (var level in new[] { "level-16", "level-29", "level-33", "level-35" })
        {
            LevelShot(Path.Combine(dir, level + ".png"), level);
        }
    }

    private static void BoardShot(string path)
    {
        const float ppu = 100f;
        var c = new Canvas(540, 960);
        float X(float wx) => 270 + (wx * ppu);
        // World y grows upward and canvas y downward, hence the subtraction: a world y of 1 lands
        // on pixel row 380.
        float Y(float wy) => 480 - (wy * ppu);
        var tmp = new Manifest(write: false);
        var dir = string.Empty;
        Board.Generate(dir, tmp);
        Objects.Generate(dir, tmp);
        Canvas Load(string _, string key) => tmp.Made[key];
        // Layers go on from back to front, so the order of the blits decides what covers what.
        c.Blit(Load(dir, "sprites/screens/background"), 270, 480, 1);
        c.Blit(Load(dir, "sprites/board/background"), X(0), Y((Board.Top + Board.Bottom) / 2), 1);
        c.Blit(Load(dir, "sprites/lines/warning"), X(0), Y(Board.WarningY), 0.5f);
        // The whole chain along the floor, smallest first, in rows; the obstacles on top.
        var x = Board.Left + 0.03f;
        var y = Board.Bottom;
        // Highest point reached by the fruits so far, in world units. The next row stands on it,
        // so rows never overlap however the sizes vary.
        var rowTop = Board.Bottom;
        for (var i = 0; i < Fruits.Chain.Length; i++)
        {
            var f = Fruits.Chain[i];
            var r = f.Diameter / 2;
            // A fruit whose right edge would pass the board starts a new row. If the row on the
            // floor held diameters 0.5 and 0.8, the new one starts 0.8 above the floor.
            if (x + (2 * r) > Board.Right)
            {
                x = Board.Left + 0.03f;
                y = rowTop;
            }

            rowTop = MathF.Max(rowTop, y + (2 * r));
            BoardArt.DrawWithFace(c, f, X(x + r), Y(y + r), r * ppu, Faces.All[i % 4]);
            x += 2 * r;
        }

        x = Board.Left + 0.05f;
        // The sizes are world units used only for spacing: h / 2 rests each object on the top
        // fruit row. The drawn size comes from the sprite and its scale, so a resized sprite needs
        // its numbers here changed too.
        foreach (var (key, w, h) in new[] { ("box", 0.9f, 0.9f), ("ice", 0.9f, 0.9f), ("mystery_box", 0.9f, 0.9f), ("pig", 0.8f, 0.8f), ("fruit_basket", 1.2f, 1.15f) })
        {
            c.Blit(Load(dir, "sprites/objects/" + key), X(x + (w / 2)), Y(rowTop + (h / 2)), 0.5f);
            x += w + 0.02f;
        }

        c.Blit(Load(dir, "sprites/objects/nest"), X(Board.Left + 0.6f), Y(rowTop + 1.45f), 0.5f);
        c.Blit(Load(dir, "sprites/objects/egg"), X(Board.Left + 0.6f), Y(rowTop + 1.75f), 0.5f);
        c.Blit(Load(dir, "sprites/lines/drop"), X(0.3f), Y(Board.Top - 1.28f), 0.5f);
        // Shares x = 0.3 with the drop line and is drawn after it, so the fruit hangs over the
        // line.
        BoardArt.DrawWithFace(c, Fruits.Chain[2], X(0.3f), Y(Board.Top), Fruits.Chain[2].Diameter / 2 * ppu, Face.BeforeDrop);
        // Centred midway between the frame's upper and lower limits, and drawn last to lie over
        // the contents. LevelShot repeats this expression, so change both together.
        c.Blit(Load(dir, "sprites/board/frame"), X(0), Y((Board.Top + 0.25f + Board.Bottom - Board.Floor - 0.06f) / 2), 1);
        c.Save(path);
    }

    /// <summary>The fruit textures shrunk to their size on the 540-pixel reference screen, sampled bilinearly without mipmaps.</summary>
    private static void InGameScale(string path)
    {
        var tmp = new Manifest(write: false);
        BoardArt.Generate(string.Empty, tmp);
        var c = new Canvas(540, 200);
        c.Fill(S.Everywhere, Rgba.Hex("#FFF3D6"));
        var x = 10f;
        foreach (var f in Fruits.Chain)
        {
            // Makes a body of FruitBodyPixels come out Diameter * 100 pixels wide: a diameter of
            // 0.8 gives 80 pixels, and r below is half of that, 40.
            var scale = f.Diameter * 100f / BoardArt.FruitBodyPixels;
            var r = f.Diameter * 50f;
            var y = f.Diameter > 1.0f ? 150f : 50f;
            // Fruits wider than one unit use the lower row. One that arrives with x past 400
            // restarts at the left; otherwise it keeps its x and only moves down.
            if (f.Diameter > 1.0f && x > 400)
            {
                x = 10;
            }

            c.Blit(tmp.Made[$"sprites/fruits/{f.Key}"], x + r, y, scale);
            // Face offsets are fractions of the radius, so they follow the fruit's size: a FaceX
            // of 0.1 at r = 40 shifts the face 4 pixels right.
            c.Blit(tmp.Made[$"sprites/faces/{f.Key}/idle"], x + r + (f.FaceX * r), y + (f.FaceY * r), scale);
            x += (2 * r) + 8;
        }

        c.Save(path);
    }

    private static void ObjectSheet(string path)
    {
        var tmp = new Manifest(write: false);
        Objects.Generate(string.Empty, tmp);
        var c = new Canvas(1350, 600);
        c.Fill(S.Everywhere, Rgba.Hex("#FFF3D6"));
        var x = 110f;
        var y = 130f;
        foreach (var (key, canvas) in tmp.Made)
        {
            c.Blit(canvas, x, y, 0.9f);
            x += 250;
            // Columns sit at 110, 360, 610, 860 and 1110, five to a row. Rows sit at 130 and 410;
            // a third would be centred at 690, below the 600-pixel canvas, so ten sprites fit.
            if (x > 1250)
            {
                x = 110;
                y += 280;
            }
        }

        c.Save(path);
    }

    /// <summary>A level's pre-placed objects on the board, read from its data file.</summary>
    private static void LevelShot(string path, string level)
    {
        // Five steps up lead from a build folder such as tools/content/bin/Debug/framework to the
        // repository root. A root given on the command line has no effect here.
        var file = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "levels", "tumble", "a", level + ".json");
        // A missing level is skipped without a picture, and the remaining levels are still drawn.
        if (!File.Exists(file))
        {
            return;
        }

        var tmp = new Manifest(write: false);
        Board.Generate(string.Empty, tmp);
        Objects.Generate(string.Empty, tmp);
        // Translates the object ids in level data to sprite keys. An id without an entry throws at
        // the lookup below, so a new kind of object must be added here first.
        var sprites = new Dictionary<string, string>
        {
            ["crate"] = "sprites/objects/box", ["ice_block"] = "sprites/objects/ice", ["mystery_box"] = "sprites/objects/mystery_box",
            ["piglet"] = "sprites/objects/pig", ["wall_nest"] = "sprites/objects/nest", ["nest_egg"] = "sprites/objects/egg",
            ["basket"] = "sprites/objects/fruit_basket",
        };
        var c = new Canvas(540, 960);
        c.Blit(tmp.Made["sprites/screens/background"], 270, 480, 1);
        c.Blit(tmp.Made["sprites/board/background"], 270, 480 - ((Board.Top + Board.Bottom) / 2 * 100), 1);
        c.Blit(tmp.Made["sprites/lines/warning"], 270, 480 - (Board.WarningY * 100), 0.5f);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        // A level without a layout still yields a picture of the empty board. Once a layout is
        // present, its entity list and each entity's id and position are required, and GetProperty
        // throws if one is absent.
        if (doc.RootElement.TryGetProperty("levelLayoutPrefab", out var layout))
        {
            foreach (var e in layout.GetProperty("entityCreators").EnumerateArray())
            {
                var id = e.GetProperty("boardObjectConfig").GetString()!;
                var pos = e.GetProperty("position");
                // Positions are world x and y: [1, 2] lands on pixel (370, 280).
                c.Blit(tmp.Made[sprites[id]], 270 + (pos[0].GetSingle() * 100), 480 - (pos[1].GetSingle() * 100), 0.5f);
            }
        }

        c.Blit(tmp.Made["sprites/board/frame"], 270, 480 - (((Board.Top + 0.25f + Board.Bottom - Board.Floor - 0.06f) / 2) * 100), 1);
        c.Save(path);
    }

    private static void UiSheet(string path)
    {
        var c = new Canvas(900, 760);
        c.Fill(S.Everywhere, P.Vertical(0, 760, Rgba.Hex("#7FD6FF"), Rgba.Hex("#C7A8FF")));
        c.Blit(Ui.Panel(600, 720), 320, 390, 0.8f);
        c.Blit(Ui.Header(540, 120), 320, 90, 0.8f);
        var y = 200f;
        foreach (var hex in new[] { "#5BD15B", "#4AA8FF", "#FFA630", "#FF6FA8", "#B7B2C4" })
        {
            c.Blit(Ui.Button(360, 120, Rgba.Hex(hex)), 240, y, 0.6f);
            c.Blit(Ui.Button(120, 120, Rgba.Hex(hex)), 430, y, 0.6f);
            y += 80;
        }

        c.Blit(Ui.Bar(400, 44, Rgba.Hex("#7A4E9C").Alpha(0.35f), false), 320, 620, 0.8f);
        // The differing centres line up the left ends: 320 - 400 * 0.8 / 2 and 290 - 400 * 0.65 /
        // 2 are both 160, so the fill starts where its track does.
        c.Blit(Ui.Bar(400, 44, Rgba.Hex("#FFC93C"), true), 290, 620, 0.65f);
        var i = 0;
        foreach (var (_, draw) in Icons.All)
        {
            var ic = new Canvas(128, 128);
            draw(ic, 64, 64, 52);
            // Three icons to a row: i = 4 is column 1, row 1, at (770, 135). At half scale an icon
            // canvas is 64 pixels, which fits the 70-pixel step.
            c.Blit(ic, 700 + ((i % 3) * 70), 60 + ((i / 3) * 75), 0.5f);
            i++;
        }

        c.Blit(Ui.Slot(132), 560, 700, 0.6f);
        c.Blit(Ui.Plate(260, 96), 720, 700, 0.6f);
        c.Save(path);
    }
}
