using System.Globalization;

namespace Corvane.Core.Util;

public interface IEither<out TLeft, out TRight>
{
    TResult Match<TResult>(Func<TLeft, TResult> funcLeft, Func<TRight, TResult> funcRight);

    void Match(Action<TLeft> actionLeft, Action<TRight> actionRight);
}

/// <summary>One of two alternatives.</summary>
public class Either<TLeft, TRight> : IEither<TLeft, TRight>, IEquatable<Either<TLeft, TRight>>
{
    private static readonly Func<TLeft, string> LeftFormatter =
        value => string.Format(CultureInfo.InvariantCulture, "Either(Left({0}))", value);

    private static readonly Func<TRight, string> RightFormatter =
        value => string.Format(CultureInfo.InvariantCulture, "Either(Right({0}))", value);

    private readonly TLeft _left;
    private readonly TRight _right;
    private readonly bool _isLeft;

    public Either(TLeft left)
    {
        this._left = left;
        _right = default!;
        _isLeft = true;
    }

    public Either(TRight right)
    {
        _left = default!;
        this._right = right;
        _isLeft = false;
    }

    public static Either<TLeft, TRight> Left(TLeft left) => new(left);

    public static Either<TLeft, TRight> Right(TRight right) => new(right);

    public static implicit operator Either<TLeft, TRight>(TLeft left) => new(left);

    public static implicit operator Either<TLeft, TRight>(TRight right) => new(right);

    public virtual TResult Match<TResult>(Func<TLeft, TResult> funcLeft, Func<TRight, TResult> funcRight) =>
        _isLeft ? funcLeft(_left) : funcRight(_right);

    public virtual void Match(Action<TLeft> actionLeft, Action<TRight> actionRight)
    {
        if (_isLeft)
        {
            actionLeft(_left);
        }
        else
        {
            actionRight(_right);
        }
    }

    public virtual bool Equals(Either<TLeft, TRight>? other)
    {
        if (other is null || other._isLeft != _isLeft)
        {
            return false;
        }

        return _isLeft
            ? EqualityComparer<TLeft>.Default.Equals(_left, other._left)
            : EqualityComparer<TRight>.Default.Equals(_right, other._right);
    }

    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj))
        {
            return true;
        }

        return obj is not null && obj.GetType() == GetType() && Equals((Either<TLeft, TRight>)obj);
    }

    public override int GetHashCode()
    {
        if (_isLeft)
        {
            return _left is null ? 0 : EqualityComparer<TLeft>.Default.GetHashCode(_left);
        }

        return _right is null ? 0 : EqualityComparer<TRight>.Default.GetHashCode(_right);
    }

    public override string ToString() => Match(LeftFormatter, RightFormatter);
}
