namespace Tumbleberry.ContentTool;

/// <summary>Writes the board's sprites: fruit bodies, their faces, menu icons, obstacles, board, lines and effects.</summary>
public static class BoardArt
{
    /// <summary>
    /// Every fruit body is drawn 450 pixels across: at the loader's 100 pixels a unit that is 4.5 local units,
    /// the size the drop point's wall clamp assumes (2.25 local units either side), so a fruit's world size is
    /// set by its scale alone.
    /// </summary>
    public const float FruitBodyPixels = 450f;

    /// <summary>Pixels a unit of every PNG as the board data loads it.</summary>
    public const float SpritePpu = 100f;

    public static void Generate(string content, Manifest manifest)
    {
        for (var level = 0; level < Fruits.Chain.Length; level++)
        {
            var f = Fruits.Chain[level];
            const float r = FruitBodyPixels / 2;
            var side = (int)MathF.Ceiling(2 * r * f.Margin) + 4;
            var body = new Canvas(side, side);
            f.Body(body, side / 2f, side / 2f, r);
            var faceW = f.FaceWidth * r;
            manifest.Add($"sprites/fruits/{f.Key}", body, SpritePpu, content, new()
            {
                ["level"] = level,
                ["tag"] = f.Tag,
                ["worldDiameter"] = f.Diameter,
                ["unitaryScale"] = 1f / (FruitBodyPixels / SpritePpu),
                ["localColliderRadius"] = FruitBodyPixels / SpritePpu / 2,
                ["localFaceOffset"] = new[] { f.FaceX * r / SpritePpu, -f.FaceY * r / SpritePpu },
            });
            foreach (var face in Faces.All)
            {
                var (w, h) = Faces.CanvasSize(faceW);
                var fc = new Canvas(w, h);
                Faces.Draw(fc, w / 2f, h / 2f, faceW, face, f.Blush);
                manifest.Add($"sprites/faces/{f.Key}/{Faces.Key(face)}", fc, SpritePpu, content);
            }

            manifest.Add($"sprites/icons/fruits/{f.Key}", Icon(f, 128), 128, content);
        }

        Objects.Generate(content, manifest);
        Board.Generate(content, manifest);
        Ui.Generate(content, manifest);
        ComplianceArt.Generate(content, manifest);
        Tutorial.Generate(content, manifest);
    }

    /// <summary>The fruit with its idle face, fitted into a square of <paramref name="size"/> pixels.</summary>
    public static Canvas Icon(FruitArt f, int size)
    {
        var c = new Canvas(size, size);
        var r = size / 2f / f.Margin;
        DrawWithFace(c, f, size / 2f, size / 2f, r, Face.Idle);
        return c;
    }

    public static void DrawWithFace(Canvas c, FruitArt f, float cx, float cy, float r, Face face)
    {
        f.Body(c, cx, cy, r);
        Faces.Draw(c, cx + (f.FaceX * r), cy + (f.FaceY * r), f.FaceWidth * r, face, f.Blush);
    }
}
