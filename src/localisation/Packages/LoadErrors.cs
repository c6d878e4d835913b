namespace Corvane.Content.CLocalization;

/// <summary>Code of a loading result.</summary>
public enum LoadError
{
    Unknown = -1,
    NotFound = -2,
    InvalidFormat = -3,
    None = 1,
}

/// <summary>Code of a package-reading result.</summary>
public enum DeserializationError
{
    InvalidFormat = -1,
    WrongVersion = -2,
    NoError = 1,
}
