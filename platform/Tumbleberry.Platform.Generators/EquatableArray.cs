/*
 * Wraps an array in a struct whose equality and hash code both come from its items in order.
 * Everything except the indexer treats a missing array as an empty one.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Tumbleberry.Platform.Generators
{
    /// <summary>An array compared by its items, so pipeline steps can tell an unchanged model from a changed one.</summary>
    internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
    {
        private readonly T[]? _items;

        public EquatableArray(T[] items)
        {
            // Keeps the caller's array without copying it, so changing that array later would
            // change this value's equality and hash code.
            _items = items;
        }

        public int Count => _items?.Length ?? 0;

        /// <summary>
        /// Valid only from 0 to Count - 1, so a default value has no valid index.
        /// </summary>
        public T this[int index] => _items![index];

        public bool Equals(EquatableArray<T> other)
        {
            // Null is read as empty, so a default value equals one built from an empty array.
            var a = _items ?? Array.Empty<T>();
            var b = other._items ?? Array.Empty<T>();
            if (a.Length != b.Length)
            {
                return false;
            }

            var comparer = EqualityComparer<T>.Default;
            for (var i = 0; i < a.Length; i++)
            {
                if (!comparer.Equals(a[i], b[i]))
                {
                    return false;
                }
            }

            return true;
        }

        public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

        public override int GetHashCode()
        {
            // Null and empty both give 17, in step with Equals; the ints 1 and 2 give (17 * 31 +
            // 1) * 31 + 2 = 16370.
            var hash = 17;
            if (_items is not null)
            {
                var comparer = EqualityComparer<T>.Default;
                foreach (var item in _items)
                {
                    hash = unchecked((hash * 31) + (item is null ? 0 : comparer.GetHashCode(item)));
                }
            }

            return hash;
        }

        public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(_items ?? Array.Empty<T>())).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
