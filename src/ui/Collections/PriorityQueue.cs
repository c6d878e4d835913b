/*
 * Stores pairs in one array as a heap whose smallest priority sits at index 0. Adding a pair sifts
 * it up from the end, and removing the root sifts the last pair down from the top. Bulk loads into
 * an empty queue copy everything first and order it once with Heapify. Changes to the queue also
 * move _version, which enumerators of the unordered view compare to notice that the queue changed
 * under them. The debugger proxy reads the queue through that same view.
 */
using System.Collections;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Tarnwell.Utils;

/// <summary>
/// A min-priority queue over an array-backed 4-ary heap: the smallest priority comes out first, and equal
/// priorities come out in no defined order. Not thread-safe.
/// </summary>
[DebuggerDisplay("Count = {Count}")]
[DebuggerTypeProxy(typeof(PriorityQueueDebugView<,>))]
[SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "The queue's own name.")]
public class PriorityQueue<TElement, TPriority>
{
    /// <summary>
    /// The two constants belong together: the index arithmetic shifts by Log2Arity, and 1 &lt;&lt;
    /// 2 is 4. Changing one alone would make parent and child indexes disagree with the child count
    /// in MoveDown.
    /// </summary>
    private const int Arity = 4;
    private const int Log2Arity = 2;

    /// <summary>
    /// Slots 0 to _size - 1 hold the heap. The node at i has its children at 4i + 1 to 4i + 4, and
    /// no child has a smaller priority than its parent. Siblings are in no particular order.
    /// </summary>
    private (TElement Element, TPriority Priority)[] _nodes;
    /// <summary>
    /// Null only for a value-type priority in its default ordering, where Compare goes to
    /// Comparer&lt;TPriority&gt;.Default itself. For a reference type InitializeComparer puts a
    /// comparer here even when the caller gave none.
    /// </summary>
    private readonly IComparer<TPriority>? _comparer;
    private UnorderedItemsCollection? _unorderedItems;
    private int _size;
    /// <summary>
    /// Any new method that alters the pairs or replaces the array must raise this, or a running
    /// enumerator would read on through a changed heap without noticing.
    /// </summary>
    private int _version;

    public PriorityQueue()
    {
        _nodes = [];
        _comparer = InitializeComparer(null);
    }

    public PriorityQueue(int initialCapacity)
        : this(initialCapacity, comparer: null)
    {
    }

    public PriorityQueue(IComparer<TPriority>? comparer)
    {
        _nodes = [];
        _comparer = InitializeComparer(comparer);
    }

    public PriorityQueue(int initialCapacity, IComparer<TPriority>? comparer)
    {
        if (initialCapacity < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(initialCapacity), initialCapacity, "Out of range Exception");
        }

        _nodes = new (TElement, TPriority)[initialCapacity];
        _comparer = InitializeComparer(comparer);
    }

    public PriorityQueue(IEnumerable<(TElement Element, TPriority Priority)> items)
        : this(items, comparer: null)
    {
    }

    public PriorityQueue(IEnumerable<(TElement Element, TPriority Priority)> items, IComparer<TPriority>? comparer)
    {
        _nodes = EnumerableHelpers.ToArray(items, out _size);
        _comparer = InitializeComparer(comparer);
        if (_size > 1)
        {
            // The pairs arrive in the caller's order, so the heap has to be built before first
            // use; a single pair is already a heap. No version change is needed, since no
            // enumerator can exist yet.
            Heapify();
        }
    }

    public int Count => _size;

    public IComparer<TPriority> Comparer => _comparer ?? Comparer<TPriority>.Default;

    /// <summary>
    /// Created on first use and then reused. It is a live view that holds the queue itself, not a
    /// copy of the pairs.
    /// </summary>
    public UnorderedItemsCollection UnorderedItems => _unorderedItems ??= new UnorderedItemsCollection(this);

    /// <summary>The length of the node array.</summary>
    internal int Capacity => _nodes.Length;

    internal int Version => _version;

    public void Enqueue(TElement element, TPriority priority)
    {
        var currentSize = _size;
        _version++;
        if (_nodes.Length == currentSize)
        {
            Grow(currentSize + 1);
        }

        // The new last slot is an empty hole at index currentSize. MoveUp carries it towards the
        // root and writes the pair where it stops.
        _size = currentSize + 1;
        MoveUp((element, priority), currentSize);
    }

    public TElement Peek()
    {
        if (_size == 0)
        {
            throw EmptyQueue();
        }

        return _nodes[0].Element;
    }

    public TElement Dequeue()
    {
        if (_size == 0)
        {
            throw EmptyQueue();
        }

        // The element must be read first, because RemoveRootNode overwrites slot 0.
        var element = _nodes[0].Element;
        RemoveRootNode();
        return element;
    }

    public bool TryDequeue([MaybeNullWhen(false)] out TElement element, [MaybeNullWhen(false)] out TPriority priority)
    {
        if (_size != 0)
        {
            (element, priority) = _nodes[0];
            RemoveRootNode();
            return true;
        }

        element = default;
        priority = default;
        return false;
    }

    public bool TryPeek([MaybeNullWhen(false)] out TElement element, [MaybeNullWhen(false)] out TPriority priority)
    {
        if (_size != 0)
        {
            (element, priority) = _nodes[0];
            return true;
        }

        element = default;
        priority = default;
        return false;
    }

    /// <summary>Enqueues then dequeues in one sift; the given element comes straight back when it would be the root.</summary>
    public TElement EnqueueDequeue(TElement element, TPriority priority)
    {
        if (_size != 0)
        {
            var root = _nodes[0];
            // Only a larger priority goes in. With a root of 3, an incoming 5 replaces the root
            // and the old root's element is returned. An incoming 3 or less is returned itself,
            // and neither the heap nor the version changes.
            if (Compare(priority, root.Priority) > 0)
            {
                MoveDown((element, priority), 0);
                _version++;
                return root.Element;
            }
        }

        return element;
    }

    public void EnqueueRange(IEnumerable<(TElement Element, TPriority Priority)> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var count = 0;
        var collection = items as ICollection<(TElement Element, TPriority Priority)>;
        // The count is read inside the condition so that it also serves the copy below. A plain
        // sequence short-circuits and grows as it is read instead.
        if (collection is not null && (count = collection.Count) > _nodes.Length - _size)
        {
            Grow(_size + count);
        }

        if (_size == 0)
        {
            if (collection is not null)
            {
                // Copying to index 0 is right only because the queue is empty here. The pairs land
                // unsorted and stay so until Heapify runs.
                collection.CopyTo(_nodes, 0);
                _size = count;
            }
            else
            {
                // A sequence that fails part-way leaves the queue empty rather than holding an unsorted heap.
                var i = 0;
                var nodes = _nodes;
                try
                {
                    foreach (var pair in items)
                    {
                        if (nodes.Length == i)
                        {
                            Grow(i + 1);
                            // Grow replaces the array, so the local reference must be taken again;
                            // otherwise the next write would go to the old, full array.
                            nodes = _nodes;
                        }

                        nodes[i++] = pair;
                    }
                }
                catch
                {
                    Array.Clear(_nodes, 0, i);
                    throw;
                }

                _size = i;
            }

            _version++;
            if (_size > 1)
            {
                Heapify();
            }
        }
        else
        {
            // The existing heap stays valid throughout, as each pair is sifted in singly. If the
            // sequence throws part-way, the pairs already added remain.
            foreach (var (element, priority) in items)
            {
                Enqueue(element, priority);
            }
        }
    }

    public void EnqueueRange(IEnumerable<TElement> elements, TPriority priority)
    {
        ArgumentNullException.ThrowIfNull(elements);
        int count;
        // The count serves only to reserve room in one step; the elements are still enumerated,
        // since each has to be paired with the priority.
        if (elements is ICollection<TElement> collection && (count = collection.Count) > _nodes.Length - _size)
        {
            Grow(_size + count);
        }

        if (_size == 0)
        {
            var i = 0;
            var nodes = _nodes;
            try
            {
                foreach (var element in elements)
                {
                    if (nodes.Length == i)
                    {
                        Grow(i + 1);
                        nodes = _nodes;
                    }

                    nodes[i++] = (element, priority);
                }
            }
            catch
            {
                // The size is still 0 at this point, so clearing the i written slots leaves the
                // queue empty and without references to those elements.
                Array.Clear(_nodes, 0, i);
                throw;
            }

            _size = i;
            _version++;
            if (i > 1)
            {
                Heapify();
            }
        }
        else
        {
            foreach (var element in elements)
            {
                Enqueue(element, priority);
            }
        }
    }

    public void Clear()
    {
        // Clearing the used slots lets the elements be collected; the array keeps its length for
        // later use.
        Array.Clear(_nodes, 0, _size);
        _size = 0;
        _version++;
    }

    /// <summary>
    /// Returns the real array length, which may exceed the request: from 4 slots, asking for 5
    /// gives 8. Growing raises the version, so it ends running enumerations although the pairs stay
    /// in place.
    /// </summary>
    public int EnsureCapacity(int capacity)
    {
        if (capacity < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "Argument out of range, need non neg num");
        }

        if (_nodes.Length < capacity)
        {
            Grow(capacity);
            _version++;
        }

        return _nodes.Length;
    }

    public void TrimExcess()
    {
        // Shrinks only when more than about a tenth of the array is unused. With 10 slots the
        // threshold is 9, so 8 pairs are trimmed to 8 slots while 9 pairs are left alone.
        var threshold = (int)(_nodes.Length * 0.9);
        if (_size < threshold)
        {
            Array.Resize(ref _nodes, _size);
            _version++;
        }
    }

    private static IComparer<TPriority>? InitializeComparer(IComparer<TPriority>? comparer)
    {
        if (typeof(TPriority).IsValueType)
        {
            // The default ordering of a value type is taken without a comparer object.
            return ReferenceEquals(comparer, Comparer<TPriority>.Default) ? null : comparer;
        }

        return comparer ?? Comparer<TPriority>.Default;
    }

    private static InvalidOperationException EmptyQueue() => new("Invalid Operation, Empty Queue");

    /// <summary>
    /// Children 5 to 8 all give 1: (5 - 1) &gt;&gt; 2 and (8 - 1) &gt;&gt; 2 are both 1. The root
    /// gives -1, as the shift keeps the sign, which ends the loop in Heapify at once for a single
    /// node.
    /// </summary>
    private static int GetParentIndex(int index) => (index - 1) >> Log2Arity;

    private static int GetFirstChildIndex(int index) => (index << Log2Arity) + 1;

    private int Compare(TPriority a, TPriority b) =>
        _comparer is null ? Comparer<TPriority>.Default.Compare(a, b) : _comparer.Compare(a, b);

    private void Grow(int minCapacity)
    {
        const int GrowFactor = 2;
        const int MinimumGrow = 4;
        var newCapacity = GrowFactor * _nodes.Length;
        // A doubling that overflows turns negative, and as an unsigned number that is above
        // int.MaxValue, so one comparison catches it.
        if ((uint)newCapacity > int.MaxValue)
        {
            newCapacity = int.MaxValue;
        }

        // Doubling alone would never leave 0. An empty array grows to 4, then to 8; a larger
        // minCapacity wins over both rules, so 4 slots asked for 20 become 20.
        newCapacity = Math.Max(newCapacity, _nodes.Length + MinimumGrow);
        if (newCapacity < minCapacity)
        {
            newCapacity = minCapacity;
        }

        Array.Resize(ref _nodes, newCapacity);
    }

    private void RemoveRootNode()
    {
        // The size drops before the sift, so MoveDown no longer counts the last slot as a child
        // while its pair is being placed from the root.
        var lastNodeIndex = --_size;
        _version++;
        if (lastNodeIndex > 0)
        {
            MoveDown(_nodes[lastNodeIndex], 0);
        }

        // The vacated slot is reset so the array does not keep the moved or removed element alive.
        // With one pair this clears the root itself.
        _nodes[lastNodeIndex] = default;
    }

    private void Heapify()
    {
        var nodes = _nodes;
        // Starts at the last node that has a child and works back to the root, so the subtrees
        // below each node are already heaps when it is sifted. With 10 pairs the start is (9 - 1)
        // >> 2 = 2, then 1, then 0. Callers raise the version where needed.
        for (var index = GetParentIndex(_size - 1); index >= 0; --index)
        {
            MoveDown(nodes[index], index);
        }
    }

    // Sifting moves a hole and writes each moved pair once.
    private void MoveUp((TElement Element, TPriority Priority) node, int nodeIndex)
    {
        var nodes = _nodes;
        while (nodeIndex > 0)
        {
            var parentIndex = GetParentIndex(nodeIndex);
            var parent = nodes[parentIndex];
            // Strictly smaller, so a pair stops below a parent of equal priority and saves the
            // move.
            if (Compare(node.Priority, parent.Priority) < 0)
            {
                nodes[nodeIndex] = parent;
                nodeIndex = parentIndex;
            }
            else
            {
                break;
            }
        }

        nodes[nodeIndex] = node;
    }

    private void MoveDown((TElement Element, TPriority Priority) node, int nodeIndex)
    {
        var nodes = _nodes;
        var size = _size;
        int i;
        while ((i = GetFirstChildIndex(nodeIndex)) < size)
        {
            var minChild = nodes[i];
            var minChildIndex = i;
            // The last parent may have fewer than four children. For node 2 in a heap of 11, the
            // children start at 9 and the bound is min(13, 11) = 11, so only 9 and 10 are
            // compared.
            var childIndexUpperBound = Math.Min(i + Arity, size);
            while (++i < childIndexUpperBound)
            {
                var nextChild = nodes[i];
                if (Compare(nextChild.Priority, minChild.Priority) < 0)
                {
                    minChild = nextChild;
                    minChildIndex = i;
                }
            }

            // The smallest child is the one to compare with and to lift: it then stands above its
            // siblings, so lifting any larger one would break the heap order.
            if (Compare(node.Priority, minChild.Priority) <= 0)
            {
                break;
            }

            nodes[nodeIndex] = minChild;
            nodeIndex = minChildIndex;
        }

        nodes[nodeIndex] = node;
    }

    /// <summary>The queue's pairs in heap-array order, read-only.</summary>
    [DebuggerDisplay("Count = {Count}")]
    [DebuggerTypeProxy(typeof(PriorityQueueDebugView<,>))]
    [SuppressMessage("Naming", "CA1710:Identifiers should have correct suffix", Justification = "The view's own name.")]
    public sealed class UnorderedItemsCollection : IReadOnlyCollection<(TElement Element, TPriority Priority)>, ICollection
    {
        internal UnorderedItemsCollection(PriorityQueue<TElement, TPriority> queue) => Queue = queue;

        public int Count => Queue._size;

        object ICollection.SyncRoot => this;

        bool ICollection.IsSynchronized => false;

        internal PriorityQueue<TElement, TPriority> Queue { get; }

        void ICollection.CopyTo(Array array, int index)
        {
            ArgumentNullException.ThrowIfNull(array);
            if (array.Rank != 1)
            {
                throw new ArgumentException("Rank multi dim not supported", nameof(array));
            }

            if (array.GetLowerBound(0) != 0)
            {
                throw new ArgumentException("Non zero lower bound exception", nameof(array));
            }

            if (index < 0 || index > array.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, "Argument out of range, index must be less or equal");
            }

            // Checked before copying, so a target that is too short is rejected without being
            // partly filled. An index equal to the array's length passes only for an empty queue.
            if (array.Length - index < Queue._size)
            {
                throw new ArgumentException("Argument invalid off len");
            }

            try
            {
                Array.Copy(Queue._nodes, 0, array, index, Queue._size);
            }
            catch (ArrayTypeMismatchException)
            {
                throw new ArgumentException("Argument invalid array type", nameof(array));
            }
        }

        /// <summary>
        /// Returns the struct itself, so a foreach over this type needs no boxing; the two
        /// interface versions box it.
        /// </summary>
        public Enumerator GetEnumerator() => new(Queue);

        IEnumerator<(TElement Element, TPriority Priority)> IEnumerable<(TElement Element, TPriority Priority)>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        [SuppressMessage("Performance", "CA1815:Override equals and operator equals on value types", Justification = "An enumerator is not compared.")]
        public struct Enumerator : IEnumerator<(TElement Element, TPriority Priority)>
        {
            private readonly PriorityQueue<TElement, TPriority> _queue;
            /// <summary>
            /// Taken when enumeration starts. Once the queue's version differs, MoveNext and Reset
            /// throw.
            /// </summary>
            private readonly int _version;
            private int _index;
            private (TElement, TPriority) _current;

            internal Enumerator(PriorityQueue<TElement, TPriority> queue)
            {
                _queue = queue;
                _index = 0;
                _version = queue._version;
                _current = default;
            }

            public readonly (TElement Element, TPriority Priority) Current => _current;

            readonly object IEnumerator.Current => _current;

            public readonly void Dispose()
            {
            }

            public bool MoveNext()
            {
                var localQueue = _queue;
                // Handles the common step in one test. Failure can mean either a changed queue or
                // the end, and MoveNextRare tells them apart.
                if (_version == localQueue._version && (uint)_index < (uint)localQueue._size)
                {
                    _current = localQueue._nodes[_index];
                    _index++;
                    return true;
                }

                return MoveNextRare();
            }

            public void Reset()
            {
                if (_version != _queue._version)
                {
                    throw new InvalidOperationException("InvalidOperation_EnumFailedVersion");
                }

                _index = 0;
                _current = default;
            }

            private bool MoveNextRare()
            {
                if (_version != _queue._version)
                {
                    throw new InvalidOperationException("InvalidOperation_EnumFailedVersion");
                }

                // Set past the end so further calls keep returning false. With 3 pairs the index
                // runs from 0 to 3 and is then set to 4; Current goes back to its default.
                _index = _queue._size + 1;
                _current = default;
                return false;
            }
        }
    }
}

/// <summary>What a debugger shows of a queue: its pairs, by priority for a queue, in heap order for its unordered view.</summary>
internal sealed class PriorityQueueDebugView<TElement, TPriority>
{
    private readonly PriorityQueue<TElement, TPriority> _queue;
    private readonly bool _sort;

    public PriorityQueueDebugView(PriorityQueue<TElement, TPriority> queue)
    {
        _queue = queue;
        _sort = true;
    }

    public PriorityQueueDebugView(PriorityQueue<TElement, TPriority>.UnorderedItemsCollection collection)
    {
        _queue = collection?.Queue ?? throw new ArgumentNullException(nameof(collection));
        _sort = false;
    }

    [DebuggerBrowsable(DebuggerBrowsableState.RootHidden)]
    public (TElement Element, TPriority Priority)[] Items
    {
        get
        {
            var list = new List<(TElement Element, TPriority Priority)>(_queue.UnorderedItems);
            if (_sort)
            {
                // Sorts a copied list with the queue's own comparer, so looking at the queue in a
                // debugger does not reorder its heap. Pairs of equal priority may appear in any
                // order.
                list.Sort((a, b) => _queue.Comparer.Compare(a.Priority, b.Priority));
            }

            return [.. list];
        }
    }
}
