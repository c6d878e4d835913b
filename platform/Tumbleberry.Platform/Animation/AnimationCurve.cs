/*
 * Holds a sorted list of keys and computes the curve's value at a time. The constructors,
 * factories and edits put keys in through AddKey, which keeps times strictly increasing; the
 * binary search in FindInsertIndex relies on that order. Evaluate folds an outside time back into
 * the key range through Wrap, then either returns a key's value or blends the two neighbouring
 * keys through Hermite.
 */
namespace Tumbleberry.Platform.Animation;

/// <summary>
/// A curve of keys joined by cubic Hermite segments, evaluated at any time. Keys are kept sorted by time;
/// an empty curve evaluates to 0, a single key to its value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = [];

    public AnimationCurve()
    {
    }

    /// <summary>
    /// Keys may come in any order; where two share a time, the first one given stays and the later
    /// one is dropped.
    /// </summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var key in keys)
        {
            AddKey(key);
        }
    }

    public CurveWrapMode PreWrapMode { get; set; } = CurveWrapMode.Clamp;

    public CurveWrapMode PostWrapMode { get; set; } = CurveWrapMode.Clamp;

    /// <summary>
    /// The live list rather than a copy, so later edits to the curve show through it.
    /// </summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    public int Length => _keys.Count;

    public Keyframe this[int index] => _keys[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // With no time between the ends the slope would divide by zero, so one key with the start
        // value stands for the curve and the end value is ignored.
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        }

        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>One value from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, value))
            : new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A smooth S from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, valueStart))
            : new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Adds a key in time order and returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        // NaN compares false with everything, so the search could not place it and the order would
        // break.
        if (float.IsNaN(key.Time))
        {
            throw new ArgumentException("A key's time must be a number.", nameof(key));
        }

        var index = FindInsertIndex(key.Time);
        if (index < _keys.Count && _keys[index].Time == key.Time)
        {
            return -1;
        }

        _keys.Insert(index, key);
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at <paramref name="index"/>, keeping the order; returns its new index, or the old one when the time is taken.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        var old = _keys[index];
        // The old key goes first so that its own time does not count as taken. With keys at 0, 1
        // and 2, moving index 0 to time 1.5 leaves 1 and 2, and the key lands at index 1.
        _keys.RemoveAt(index);
        var added = AddKey(key);
        if (added >= 0)
        {
            return added;
        }

        _keys.Insert(index, old);
        return index;
    }

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    public float Evaluate(float time)
    {
        var count = _keys.Count;
        if (count == 0)
        {
            return 0f;
        }

        var first = _keys[0];
        if (count == 1 || float.IsNaN(time))
        {
            return first.Value;
        }

        var last = _keys[count - 1];
        var span = last.Time - first.Time;
        if (time < first.Time)
        {
            time = Wrap(time, first.Time, span, PreWrapMode);
        }
        else if (time > last.Time)
        {
            time = Wrap(time, first.Time, span, PostWrapMode);
        }

        // A clamped or infinite time arrives here unchanged and takes the value of the end it lies
        // beyond.
        if (time <= first.Time)
        {
            return first.Value;
        }

        if (time >= last.Time)
        {
            return last.Value;
        }

        // The time is now strictly between the first and last keys, so there is a key on both
        // sides.
        var right = FindInsertIndex(time);
        if (right < count && _keys[right].Time == time)
        {
            return _keys[right].Value;
        }

        return Hermite(_keys[right - 1], _keys[right], time);
    }

    private static float Wrap(float time, float start, float span, CurveWrapMode mode)
    {
        if (mode == CurveWrapMode.Clamp || span <= 0f || float.IsInfinity(time))
        {
            return time;
        }

        // The remainder takes the sign of the dividend, so times before the start need one span
        // added. With start 1 and span 2, time 0.5 gives -0.5, then 1.5, and wraps to 2.5.
        var offset = (time - start) % span;
        if (offset < 0f)
        {
            offset += span;
        }

        if (mode == CurveWrapMode.PingPong)
        {
            // Odd cycles run backwards. In the same example the cycle is floor(-0.25) = -1, so the
            // offset 1.5 becomes 0.5 and the time 1.5, a mirror image about the start.
            var cycle = (long)Math.Floor((time - start) / span);
            if ((cycle & 1) != 0)
            {
                offset = span - offset;
            }
        }

        return start + offset;
    }

    private static float Hermite(Keyframe a, Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        // An infinite tangent makes a step: the left value holds until the right key's own time,
        // which Evaluate answers before coming here.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }

        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;
        // Tangents are slopes per unit of time, so dt scales them to the 0 to 1 range of s. From
        // (0, 0) to (2, 4) with slopes of 2, time 1 gives 0.5 + 2 - 0.5 = 2.
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }

    /// <summary>
    /// Finds the first key at or after the time, or the count when all are earlier: for keys at 0,
    /// 1 and 2, time 1 gives 1 and time 3 gives 3.
    /// </summary>
    private int FindInsertIndex(float time)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_keys[mid].Time < time)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
