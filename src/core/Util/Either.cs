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

    private readonly TLeft left;
    private readonly TRight right;
    private readonly bool isLeft;

    public Either(TLeft left)
    {
        this.left = left;
        right = default!;
        isLeft = true;
    }

    public Either(TRight right)
    {
        left = default!;
        this.right = right;
        isLeft = false;
    }

    public static Either<TLeft, TRight> Left(TLeft left) => new(left);

    public static Either<TLeft, TRight> Right(TRight right) => new(right);

    public static implicit operator Either<TLeft, TRight>(TLeft left) => new(left);

    public static implicit operator Either<TLeft, TRight>(TRight right) => new(right);

    public virtual TResult Match<TResult>(Func<TLeft, TResult> funcLeft, Func<TRight, TResult> funcRight) =>
        isLeft ? funcLeft(left) : funcRight(right);

    public virtual void Match(Action<TLeft> actionLeft, Action<TRight> actionRight)
    {
        if (isLeft)
        {
            actionLeft(left);
        }
        else
        {
            actionRight(right);
        }
    }

    public virtual bool Equals(Either<TLeft, TRight>? other)
    {
        if (other is null || other.isLeft != isLeft)
        {
            return false;
        }

        return isLeft
            ? EqualityComparer<TLeft>.Default.Equals(left, other.left)
            : EqualityComparer<TRight>.Default.Equals(right, other.right);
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
        if (isLeft)
        {
            return left is null ? 0 : EqualityComparer<TLeft>.Default.GetHashCode(left);
        }

        return right is null ? 0 : EqualityComparer<TRight>.Default.GetHashCode(right);
    }

    public override string ToString() => Match(LeftFormatter, RightFormatter);
}
