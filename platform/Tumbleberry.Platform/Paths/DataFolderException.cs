namespace Tumbleberry.Platform.Paths;

/// <summary>The data folder cannot hold the game's files; the message says which folder and why.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException()
    {
    }

    public DataFolderException(string message)
        : base(message)
    {
    }

    public DataFolderException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
