using System.Numerics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Ui;

/// <summary>Overrides of an element's layout sizes; a negative value leaves that size to the element.</summary>
public sealed class LayoutSize : Component
{
    public bool Excluded { get; set; }

    public float PreferredWidth { get; set; } = -1;

    public float PreferredHeight { get; set; } = -1;

    /// <summary>Share of the spare room a group with force-expand hands out; 0 for none.</summary>
    public float GrowWidth { get; set; } = -1;

    public float GrowHeight { get; set; } = -1;
}

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all)
        : this(all, all, all, all)
    {
    }

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>The sizes layout reads: a layout element's override, a group's or a text's need, else the current size.</summary>
public static class LayoutSizes
{
    public static float GetPreferredSize(LayoutRect rect, int axis)
    {
        var o = rect.SceneObject;
        if (o.GetComponent<LayoutSize>() is { } le)
        {
            var p = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            if (p >= 0)
            {
                return p;
            }
        }

        if (o.GetComponent<ChildLayout>() is { IsActiveAndEnabled: true } group)
        {
            return group.GetPreferredSize(axis);
        }

        if (o.GetComponent<TextLabel>() is { IsActiveAndEnabled: true } text)
        {
            return axis == 0 ? text.PreferredWidth : text.PreferredHeight;
        }

        return axis == 0 ? rect.Size.X : rect.Size.Y;
    }

    public static float GetGrowth(LayoutRect rect, int axis)
    {
        var le = rect.SceneObject.GetComponent<LayoutSize>();
        var f = le is null ? -1 : axis == 0 ? le.GrowWidth : le.GrowHeight;
        return f >= 0 ? f : 1;
    }

    internal static bool TakesPart(LayoutRect rect) =>
        rect.SceneObject.ActiveInHierarchy && rect.SceneObject.GetComponent<LayoutSize>() is not { Excluded: true };

    /// <summary>Places a child by the top-left corner of its rectangle, measured down and right from the parent's top-left.</summary>
    internal static void Place(LayoutRect child, float x, float y, Vector2 size)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeOffset = size;
        child.AnchoredPosition = new Vector2(x + (size.X * child.Pivot.X), -y - (size.Y * (1 - child.Pivot.Y)));
    }

    /// <summary>Where alignment puts a block of <paramref name="used"/> in <paramref name="room"/> (0 start, 0.5 middle, 1 end).</summary>
    internal static float Align(float room, float used, float fraction) => (room - used) * fraction;
}

/// <summary>A component that places its object's children.</summary>
public abstract class ChildLayout : Behaviour, ILayoutPass
{
    private readonly List<LayoutRect> _children = [];

    public Padding Padding { get; set; }

    /// <summary>Where the children sit when they leave room over: one of the nine point presets.</summary>
    public AnchorPreset Align { get; set; } = AnchorPreset.TopLeft;

    public int PassOrder => 10;

    public LayoutRect LayoutRect => SceneObject.GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    public abstract float GetPreferredSize(int axis);

    public abstract void Arrange();

    /// <summary>
    /// The children that take part, in order, in a list this layout keeps: layout runs every frame, so it makes
    /// none. Valid until the next call on this layout.
    /// </summary>
    protected List<LayoutRect> Children()
    {
        _children.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.GetComponent<LayoutRect>() is { } r && LayoutSizes.TakesPart(r))
            {
                _children.Add(r);
            }
        }

        return _children;
    }

    /// <summary>The alignment as fractions: x 0 left .. 1 right, y 0 top .. 1 bottom.</summary>
    protected Vector2 AlignmentFractions()
    {
        var i = (int)Align;
        if (i is < 0 or > 8)
        {
            return Vector2.Zero;
        }

        return new Vector2(i % 3 / 2f, i / 3 / 2f);
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical), with spacing, padding and optional size control.</summary>
public abstract class LineLayout : ChildLayout
{
    private readonly List<Vector2> _sizes = [];

    public float Spacing { get; set; }

    /// <summary>Sizes the children along each axis to their preferred size instead of leaving them.</summary>
    public bool SizeChildWidth { get; set; }

    public bool SizeChildHeight { get; set; }

    /// <summary>Hands spare room along each axis to the children (when their size is controlled).</summary>
    public bool StretchChildWidth { get; set; }

    public bool StretchChildHeight { get; set; }

    public bool Reversed { get; set; }

    protected abstract int MainAxis { get; }

    public override float GetPreferredSize(int axis)
    {
        var children = Children();
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (children.Count == 0)
        {
            return pad;
        }

        if (axis == MainAxis)
        {
            // Summed in double, as the sum it replaced did, so the sizes stay the same to the bit.
            var sum = 0d;
            for (var i = 0; i < children.Count; i++)
            {
                sum += LayoutSizes.GetPreferredSize(children[i], axis);
            }

            return pad + (float)sum + (Spacing * (children.Count - 1));
        }

        var max = float.MinValue;
        for (var i = 0; i < children.Count; i++)
        {
            max = Math.Max(max, LayoutSizes.GetPreferredSize(children[i], axis));
        }

        return pad + max;
    }

    public override void Arrange()
    {
        var children = Children();
        if (Reversed)
        {
            children.Reverse();
        }

        var size = LayoutRect.Size;
        var main = MainAxis;
        var cross = 1 - main;
        var room = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        var controlMain = main == 0 ? SizeChildWidth : SizeChildHeight;
        var controlCross = cross == 0 ? SizeChildWidth : SizeChildHeight;
        var expandMain = main == 0 ? StretchChildWidth : StretchChildHeight;
        var expandCross = cross == 0 ? StretchChildWidth : StretchChildHeight;

        var sizes = _sizes;
        sizes.Clear();
        var usedSum = 0d;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var s = new Vector2(
                SizeChildWidth ? LayoutSizes.GetPreferredSize(c, 0) : c.Size.X,
                SizeChildHeight ? LayoutSizes.GetPreferredSize(c, 1) : c.Size.Y);
            sizes.Add(s);
            usedSum += s[main];
        }

        var used = (float)usedSum + (Spacing * Math.Max(0, children.Count - 1));

        var mainRoom = main == 0 ? room.X : room.Y;
        if (controlMain && expandMain && used < mainRoom)
        {
            var flexSum = 0d;
            for (var i = 0; i < children.Count; i++)
            {
                flexSum += LayoutSizes.GetGrowth(children[i], main);
            }

            var flex = (float)flexSum;
            if (flex > 0)
            {
                var spare = mainRoom - used;
                for (var i = 0; i < sizes.Count; i++)
                {
                    var s = sizes[i];
                    s[main] += spare * LayoutSizes.GetGrowth(children[i], main) / flex;
                    sizes[i] = s;
                }

                used = mainRoom;
            }
        }

        var crossRoom = cross == 0 ? room.X : room.Y;
        if (controlCross && expandCross)
        {
            for (var i = 0; i < sizes.Count; i++)
            {
                var s = sizes[i];
                s[cross] = crossRoom;
                sizes[i] = s;
            }
        }

        var align = AlignmentFractions();
        var alignMain = main == 0 ? align.X : align.Y;
        var alignCross = cross == 0 ? align.X : align.Y;
        var pos = LayoutSizes.Align(mainRoom, used, alignMain);
        for (var i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            var crossPos = LayoutSizes.Align(crossRoom, s[cross], alignCross);
            var (x, y) = main == 0 ? (pos, crossPos) : (crossPos, pos);
            LayoutSizes.Place(children[i], Padding.Left + x, Padding.Top + y, s);
            pos += s[main] + Spacing;
        }
    }
}

public sealed class RowLayout : LineLayout
{
    protected override int MainAxis => 0;
}

public sealed class ColumnLayout : LineLayout
{
    protected override int MainAxis => 1;
}

public enum GridShape
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    Columns,
    Rows,
}

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayout : ChildLayout
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridShape Shape { get; set; }

    public int ShapeCount { get; set; } = 2;

    public override float GetPreferredSize(int axis)
    {
        var n = Children().Count;
        var (cols, rows) = Grid(n);
        return axis == 0
            ? Padding.Horizontal + (cols * CellSize.X) + (Math.Max(0, cols - 1) * Spacing.X)
            : Padding.Vertical + (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y);
    }

    public override void Arrange()
    {
        var children = Children();
        var (cols, rows) = Grid(children.Count);
        var size = LayoutRect.Size;
        var usedW = (cols * CellSize.X) + (Math.Max(0, cols - 1) * Spacing.X);
        var usedH = (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y);
        var align = AlignmentFractions();
        var x0 = Padding.Left + LayoutSizes.Align(size.X - Padding.Horizontal, usedW, align.X);
        var y0 = Padding.Top + LayoutSizes.Align(size.Y - Padding.Vertical, usedH, align.Y);
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            LayoutSizes.Place(children[i], x0 + (col * (CellSize.X + Spacing.X)), y0 + (row * (CellSize.Y + Spacing.Y)), CellSize);
        }
    }

    private (int Cols, int Rows) Grid(int n)
    {
        if (n == 0)
        {
            return (0, 0);
        }

        int cols;
        switch (Shape)
        {
            case GridShape.Columns:
                cols = Math.Max(1, ShapeCount);
                break;
            case GridShape.Rows:
                var rowsFixed = Math.Max(1, ShapeCount);
                cols = (int)Math.Ceiling(n / (double)rowsFixed);
                break;
            default:
                var width = LayoutRect.Size.X - Padding.Horizontal;
                cols = Math.Max(1, (int)Math.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                break;
        }

        cols = Math.Min(cols, n);
        return (cols, (int)Math.Ceiling(n / (double)cols));
    }
}

public enum SizeFit
{
    None,
    Content,
}

/// <summary>Sizes its own element to its preferred size (a text's height, a group's content) along the chosen axes.</summary>
public sealed class SizeToContent : Behaviour, ILayoutPass
{
    public SizeFit Width { get; set; }

    public SizeFit Height { get; set; }

    public int PassOrder => 0;

    public void Arrange()
    {
        var rect = SceneObject.GetComponent<LayoutRect>();
        if (rect is null)
        {
            return;
        }

        if (Width == SizeFit.Content)
        {
            rect.SetSizeWithCurrentAnchors(0, LayoutSizes.GetPreferredSize(rect, 0));
        }

        if (Height == SizeFit.Content)
        {
            rect.SetSizeWithCurrentAnchors(1, LayoutSizes.GetPreferredSize(rect, 1));
        }
    }
}
