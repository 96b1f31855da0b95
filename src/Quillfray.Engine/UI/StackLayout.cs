using System.Numerics;
using Quillfray.Engine.Core;

namespace Quillfray.Engine.UI;

/// <summary>The direction a <see cref="StackLayout"/> stacks its children in.</summary>
public enum StackAxis
{
    /// <summary>From the top down.</summary>
    Vertical,

    /// <summary>From the left to the right.</summary>
    Horizontal,
}

/// <summary>
/// Places the active children one after another in sibling order (rows of a list, buttons of a bar) every frame
/// after the updates: each child is anchored to the start edge (top, or left) and moved along the axis, keeping its
/// size and its placement across the axis. With <see cref="FitContent"/> the object's own length follows its children
/// (a scroll view's content).
/// </summary>
public sealed class StackLayout : Behaviour
{
    /// <summary>The stacking direction.</summary>
    public StackAxis Axis { get; set; } = StackAxis.Vertical;

    /// <summary>Gap between neighbours.</summary>
    public float Spacing { get; set; } = 8f;

    /// <summary>Space before the first child (top or left).</summary>
    public float PaddingStart { get; set; }

    /// <summary>Space after the last child (bottom or right), counted by <see cref="FitContent"/>.</summary>
    public float PaddingEnd { get; set; }

    /// <summary>Whether the object's own height (vertical) or width (horizontal) is set to the children's total.</summary>
    public bool FitContent { get; set; }

    /// <summary>The length of the children with spacing and padding, as of the last arrangement.</summary>
    public float ContentLength { get; private set; }

    /// <summary>Places the children now (also done every frame).</summary>
    public void Arrange()
    {
        var vertical = Axis == StackAxis.Vertical;
        var cursor = PaddingStart;
        var placed = 0;
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf)
            {
                continue;
            }

            if (placed++ > 0)
            {
                cursor += Spacing;
            }

            cursor += Place(child.RectTransform, cursor, vertical);
        }

        ContentLength = cursor + PaddingEnd;
        if (FitContent)
        {
            var size = RectTransform.Size;
            RectTransform.Size = vertical ? new Vector2(size.X, ContentLength) : new Vector2(ContentLength, size.Y);
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate() => Arrange();

    /// <summary>Anchors <paramref name="child"/> to the start edge at <paramref name="offset"/>; returns its length along the axis.</summary>
    private static float Place(RectTransform child, float offset, bool vertical)
    {
        var size = child.Size;
        if (vertical)
        {
            child.AnchorMin = new Vector2(child.AnchorMin.X, 1f);
            child.AnchorMax = new Vector2(child.AnchorMax.X, 1f);
            child.Pivot = new Vector2(child.Pivot.X, 1f);
            child.SizeDelta = new Vector2(child.SizeDelta.X, size.Y);
            child.AnchoredPosition = new Vector2(child.AnchoredPosition.X, -offset);
            return size.Y * child.LocalScale.Y;
        }

        child.AnchorMin = new Vector2(0f, child.AnchorMin.Y);
        child.AnchorMax = new Vector2(0f, child.AnchorMax.Y);
        child.Pivot = new Vector2(0f, child.Pivot.Y);
        child.SizeDelta = new Vector2(size.X, child.SizeDelta.Y);
        child.AnchoredPosition = new Vector2(offset, child.AnchoredPosition.Y);
        return size.X * child.LocalScale.X;
    }
}
