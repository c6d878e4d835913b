using Tumbleberry.ContentTool;

// Regenerates the game's sprites and sounds under content/. Output is deterministic, so a run without
// changes to the drawing code leaves the committed files as they are.
var root = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : FindRoot();
var preview = args.SkipWhile(a => a != "--preview").Skip(1).FirstOrDefault();
var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
var content = Path.Combine(root, "content");
var manifest = new Manifest();

if (only is null or "sprites")
{
    BoardArt.Generate(content, manifest);
    manifest.Save(Path.Combine(content, "sprites", "sprites.json"));
    Atlas.Write(content, manifest.Made);
}

if (only is null or "sounds")
{
    Sounds.Generate(content);
}

if (preview is not null)
{
    Previews.Generate(preview);
}

Console.WriteLine($"content written under {content}");

static string FindRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tumbleberry.slnx")))
    {
        dir = dir.Parent;
    }

    return dir?.FullName ?? throw new InvalidOperationException("Run from inside the repository or pass its path.");
}
