using System.Text.Json;

namespace Tarnwell.Framework.Core.Errors;

/// <summary>The error a <see cref="TWException"/> carries; a value, copied on assignment.</summary>
public struct TWError : IEquatable<TWError>
{
    public int ErrorCode { get; set; }

    public int SubErrorCode { get; set; }

    public string? ErrorMessage { get; set; }

    public string? DetailMessage { get; set; }

    public Exception? RootException { get; set; }

    /// <summary>
    /// The record as JSON. The root exception is written as its text: the record serializer cannot
    /// write exception objects (their reflection members are not serialisable).
    /// </summary>
    public override readonly string ToString() =>
        JsonSerializer.Serialize(new Snapshot(ErrorCode, SubErrorCode, ErrorMessage, DetailMessage, RootException?.ToString()));

    public readonly bool Equals(TWError other) =>
        ErrorCode == other.ErrorCode
        && SubErrorCode == other.SubErrorCode
        && ErrorMessage == other.ErrorMessage
        && DetailMessage == other.DetailMessage
        && ReferenceEquals(RootException, other.RootException);

    public override readonly bool Equals(object? obj) => obj is TWError other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(ErrorCode, SubErrorCode, ErrorMessage, DetailMessage, RootException);

    public static bool operator ==(TWError left, TWError right) => left.Equals(right);

    public static bool operator !=(TWError left, TWError right) => !left.Equals(right);

    private sealed record Snapshot(int ErrorCode, int SubErrorCode, string? ErrorMessage, string? DetailMessage, string? RootException);
}

public static class TWErrorExtensions
{
    public static TWError Clone(this TWError error) => new()
    {
        ErrorCode = error.ErrorCode,
        SubErrorCode = error.SubErrorCode,
        ErrorMessage = error.ErrorMessage,
        DetailMessage = error.DetailMessage,
        RootException = error.RootException,
    };
}

/// <summary>A framework failure with an integer error code.</summary>
public class TWException : Exception
{
    private readonly TWError _twError;

    public TWException(int errorCode, string? message, Exception? rootException)
        : base(message)
    {
        _twError = new TWError
        {
            ErrorCode = errorCode,
            SubErrorCode = 0,
            ErrorMessage = message,
            DetailMessage = null,
            RootException = rootException,
        };
    }

    public TWException(TWError error)
        : base(error.ErrorMessage)
    {
        _twError = error.Clone();
    }

    public int ErrorCode => _twError.ErrorCode;

    public Exception? RootException => _twError.RootException;

    /// <summary>A copy of the carried error.</summary>
    internal TWError Error => _twError.Clone();
}
