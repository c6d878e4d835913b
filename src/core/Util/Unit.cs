namespace Corvane.Core.Util;

/// <summary>The type with a single value, for operations that give nothing back.</summary>
public readonly struct Unit : IEquatable<Unit>, IComparable<Unit>, IComparable
{
    public override bool Equals(object? obj) => obj is Unit;

    public bool Equals(Unit other) => true;

    public int CompareTo(Unit other) => 0;

    public int CompareTo(object? other)
    {
        if (other is null)
        {
            return 1;
        }

        if (other is Unit)
        {
            return 0;
        }

        throw new ArgumentException("Argument other must be a Unit", nameof(other));
    }

    public override int GetHashCode() => 0;

    public override string ToString() => "()";

    public static bool operator ==(Unit left, Unit right) => true;

    public static bool operator !=(Unit left, Unit right) => false;

    public static bool operator <(Unit left, Unit right) => false;

    public static bool operator >(Unit left, Unit right) => false;

    public static bool operator <=(Unit left, Unit right) => true;

    public static bool operator >=(Unit left, Unit right) => true;
}
