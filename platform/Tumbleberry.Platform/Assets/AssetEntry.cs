namespace Tumbleberry.Platform.Assets;

/// <summary>One file of the content folder: its key, its extension (with the dot, lower case) and where it lies.</summary>
public sealed record AssetEntry(string Key, string Extension, string FullPath)
{
    /// <summary>The path relative to the content folder, with forward slashes.</summary>
    public string RelativePath => Key + Extension;
}
