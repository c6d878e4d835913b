using Tumbleberry.AssemblyGraph;

// Writes the picture into the checkout that holds the working folder (or the one given).
var root = args.Length > 0 ? Path.GetFullPath(args[0]) : ProjectGraph.FindRoot(Directory.GetCurrentDirectory());
var picture = Path.Combine(root, ProjectGraph.PicturePath);
File.WriteAllText(picture, ProjectGraph.Picture(ProjectGraph.Read(root)));
Console.WriteLine("Wrote " + picture);
