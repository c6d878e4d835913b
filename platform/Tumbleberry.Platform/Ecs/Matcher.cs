/*
 * Builds sorted, duplicate-free sets of component indices and tests an entity against them. The
 * static factories start a matcher with one set filled, and the And methods return a new matcher
 * with one set widened, so a chain such as AllOf(1).AndNoneOf(4) leaves its first matcher as it
 * was. Matches reads the three sets, while Added, Removed and AddedOrRemoved pair the matcher with
 * the group event to collect on. The hash is taken once in the constructor, and the printed text
 * is built on first use and kept until the names change.
 */
using System.Text;

namespace Tumbleberry.Platform.Ecs;

/// <summary>
/// Which entities a group holds: all of one set of components, any of a second, none of a third.
/// Immutable apart from the names used for printing; two matchers with the same sets are equal,
/// so a context hands out one group per distinct matcher.
/// </summary>
public sealed class Matcher<TEntity> : IEquatable<Matcher<TEntity>>
    where TEntity : Entity
{
    /// <summary>
    /// Computed once from the three sets, so the index arrays must not be written to afterwards;
    /// derived matchers also share the arrays they did not widen.
    /// </summary>
    private readonly int _hash;
    private string? _text;
    private string[]? _componentNames;

    /// <summary>
    /// Expects arrays that have already been through Distinct; equality and the hash compare them
    /// element by element and so rely on that order.
    /// </summary>
    private Matcher(int[] allOf, int[] anyOf, int[] noneOf, string[]? componentNames)
    {
        AllOfIndices = allOf;
        AnyOfIndices = anyOf;
        NoneOfIndices = noneOf;
        Indices = Merge(allOf, anyOf, noneOf);
        _componentNames = componentNames;
        _hash = HashOf(allOf, 1) ^ HashOf(anyOf, 2) ^ HashOf(noneOf, 3);
    }

    /// <summary>Every index the matcher looks at, sorted, each once.</summary>
    public int[] Indices { get; }

    public int[] AllOfIndices { get; }

    public int[] AnyOfIndices { get; }

    public int[] NoneOfIndices { get; }

    /// <summary>Names by component index, used only to print the matcher.</summary>
    public string[]? ComponentNames
    {
        get => _componentNames;
        set
        {
            // Drops the cached text, which may contain the old names. Equality and the hash ignore
            // names, so this can change on a matcher already used as a key.
            _componentNames = value;
            _text = null;
        }
    }

    public static Matcher<TEntity> AllOf(params int[] indices) => new(Distinct(indices), [], [], null);

    /// <summary>
    /// Flattens the given matchers: each one's whole Indices goes into the required set, whichever
    /// of its three sets an index came from. AllOf(AnyOf(1, 2), AllOf(3)) therefore requires 1, 2
    /// and 3.
    /// </summary>
    public static Matcher<TEntity> AllOf(params Matcher<TEntity>[] matchers) =>
        new(Distinct(IndicesOf(matchers)), [], [], NamesOf(matchers));

    public static Matcher<TEntity> AnyOf(params int[] indices) => new([], Distinct(indices), [], null);

    public static Matcher<TEntity> AnyOf(params Matcher<TEntity>[] matchers) =>
        new([], Distinct(IndicesOf(matchers)), [], NamesOf(matchers));

    public static Matcher<TEntity> NoneOf(params int[] indices) => new([], [], Distinct(indices), null);

    public static Matcher<TEntity> NoneOf(params Matcher<TEntity>[] matchers) =>
        new([], [], Distinct(IndicesOf(matchers)), NamesOf(matchers));

    /// <summary>This matcher, also requiring all of <paramref name="indices"/>.</summary>
    public Matcher<TEntity> AndAllOf(params int[] indices) =>
        new(Distinct([.. AllOfIndices, .. indices]), AnyOfIndices, NoneOfIndices, _componentNames);

    /// <summary>
    /// Names already held by this matcher win; the arguments' names are a fallback. The arguments
    /// are flattened as in the static AllOf.
    /// </summary>
    public Matcher<TEntity> AndAllOf(params Matcher<TEntity>[] matchers) =>
        new(Distinct([.. AllOfIndices, .. IndicesOf(matchers)]), AnyOfIndices, NoneOfIndices, _componentNames ?? NamesOf(matchers));

    /// <summary>This matcher, also requiring at least one of <paramref name="indices"/>.</summary>
    public Matcher<TEntity> AndAnyOf(params int[] indices) =>
        new(AllOfIndices, Distinct([.. AnyOfIndices, .. indices]), NoneOfIndices, _componentNames);

    public Matcher<TEntity> AndAnyOf(params Matcher<TEntity>[] matchers) =>
        new(AllOfIndices, Distinct([.. AnyOfIndices, .. IndicesOf(matchers)]), NoneOfIndices, _componentNames ?? NamesOf(matchers));

    /// <summary>This matcher, also excluding every entity with one of <paramref name="indices"/>.</summary>
    public Matcher<TEntity> AndNoneOf(params int[] indices) =>
        new(AllOfIndices, AnyOfIndices, Distinct([.. NoneOfIndices, .. indices]), _componentNames);

    public Matcher<TEntity> AndNoneOf(params Matcher<TEntity>[] matchers) =>
        new(AllOfIndices, AnyOfIndices, Distinct([.. NoneOfIndices, .. IndicesOf(matchers)]), _componentNames ?? NamesOf(matchers));

    public bool Matches(TEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        // An empty any-of set sets no condition, hence the length test; without it the call would
        // ask for one component out of none.
        return entity.HasComponents(AllOfIndices)
            && (AnyOfIndices.Length == 0 || entity.HasAnyComponent(AnyOfIndices))
            && !entity.HasAnyComponent(NoneOfIndices);
    }

    /// <summary>Collect entities that enter the group or change in it.</summary>
    public CollectorTrigger<TEntity> Added() => new(this, GroupEvent.Added);

    /// <summary>Collect entities that leave the group.</summary>
    public CollectorTrigger<TEntity> Removed() => new(this, GroupEvent.Removed);

    public CollectorTrigger<TEntity> AddedOrRemoved() => new(this, GroupEvent.AddedOrRemoved);

    /// <summary>
    /// The hash comparison rejects most unequal matchers cheaply, but equal hashes can collide, so
    /// the sets still decide.
    /// </summary>
    public bool Equals(Matcher<TEntity>? other) =>
        other is not null
        && (ReferenceEquals(this, other)
            || (_hash == other._hash
                && AllOfIndices.AsSpan().SequenceEqual(other.AllOfIndices)
                && AnyOfIndices.AsSpan().SequenceEqual(other.AnyOfIndices)
                && NoneOfIndices.AsSpan().SequenceEqual(other.NoneOfIndices)));

    public override bool Equals(object? obj) => obj is Matcher<TEntity> other && Equals(other);

    public override int GetHashCode() => _hash;

    public override string ToString()
    {
        if (_text is not null)
        {
            return _text;
        }

        var builder = new StringBuilder();
        Append(builder, "AllOf", AllOfIndices);
        Append(builder, "AnyOf", AnyOfIndices);
        Append(builder, "NoneOf", NoneOfIndices);
        return _text = builder.ToString();
    }

    private void Append(StringBuilder builder, string kind, int[] indices)
    {
        if (indices.Length == 0)
        {
            return;
        }

        // Puts the dot between parts and not in front of the first, giving for example AllOf(1,
        // 2).NoneOf(5); empty sets print nothing.
        if (builder.Length > 0)
        {
            builder.Append('.');
        }

        builder.Append(kind).Append('(');
        for (var i = 0; i < indices.Length; i++)
        {
            if (i > 0)
            {
                builder.Append(", ");
            }

            var index = indices[i];
            // Falls back to the bare number when there are no names or the index lies past their
            // end.
            if (_componentNames is not null && index < _componentNames.Length)
            {
                builder.Append(_componentNames[index]);
            }
            else
            {
                builder.Append(index);
            }
        }

        builder.Append(')');
    }

    private static int[] IndicesOf(Matcher<TEntity>[] matchers)
    {
        ArgumentNullException.ThrowIfNull(matchers);
        var result = new List<int>();
        foreach (var matcher in matchers)
        {
            result.AddRange(matcher.Indices);
        }

        return [.. result];
    }

    /// <summary>
    /// Returns the first name table found, without merging several. Callers evaluate IndicesOf
    /// first, which has already rejected a null array.
    /// </summary>
    private static string[]? NamesOf(Matcher<TEntity>[] matchers)
    {
        foreach (var matcher in matchers)
        {
            if (matcher._componentNames is not null)
            {
                return matcher._componentNames;
            }
        }

        return null;
    }

    /// <summary>
    /// Sorts ascending and drops repeats, so [3, 1, 3] becomes [1, 3] and the order of a caller's
    /// arguments affects neither equality nor hash.
    /// </summary>
    private static int[] Distinct(int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        var result = new SortedSet<int>(indices);
        return [.. result];
    }

    private static int[] Merge(int[] a, int[] b, int[] c) => Distinct([.. a, .. b, .. c]);

    /// <summary>
    /// The salt tells the three sets apart. Without it AllOf(1) and AnyOf(1) would hash alike, and
    /// two identical sets in one matcher would cancel out under the XOR.
    /// </summary>
    private static int HashOf(int[] indices, int salt)
    {
        var hash = new HashCode();
        hash.Add(salt);
        foreach (var index in indices)
        {
            hash.Add(index);
        }

        return hash.ToHashCode();
    }
}
