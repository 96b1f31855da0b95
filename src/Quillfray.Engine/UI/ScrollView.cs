using System.Numerics;
using Quillfray.Engine.Interaction;

namespace Quillfray.Engine.UI;

/// <summary>
/// A vertical list window: the object's rectangle shows part of <see cref="Content"/>, clipped by a
/// <see cref="RectMask"/> (added when missing). Dragging anywhere inside the window by more than
/// <see cref="DragThreshold"/> scrolls the content with the pointer and cancels the click of whatever was pressed; the
/// wheel scrolls <see cref="WheelStep"/> per notch while the pointer is inside. The content is placed from its top:
/// give it anchors and pivot at the top of the window (for example anchors (0, 1)–(1, 1), pivot (0.5, 1)) and a height.
/// </summary>
public sealed class ScrollView : PointerArea
{
    private float _scroll;
    private bool _tracking;
    private bool _dragging;
    private float _dragStartY;
    private float _scrollAtDragStart;

    /// <summary>The scrolled content (a child of the window).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>How far the content is scrolled, from 0 (top shown) to <see cref="MaxScroll"/>.</summary>
    public float ScrollPosition
    {
        get => _scroll;
        set
        {
            _scroll = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, MaxScroll);
            PlaceContent();
        }
    }

    /// <summary>The largest scroll: how much taller the content is than the window.</summary>
    public float MaxScroll => Content is null ? 0f : Math.Max(0f, Content.Size.Y - RectTransform.Size.Y);

    /// <summary>Pointer travel, in canvas units, before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Scroll distance per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>True while the pointer is dragging the content.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Scrolls so that the top of the content shows.</summary>
    public void ScrollToTop() => ScrollPosition = 0f;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (GameObject.GetComponent<RectMask>() is null)
        {
            GameObject.AddComponent<RectMask>();
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        _tracking = false;
        _dragging = false;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var input = Input;
        var inside = input.PointerPresent && RectTransform.ContainsWorldPoint(input.PointerPosition);
        if (input.PointerPressed && inside)
        {
            _tracking = true;
            _dragging = false;
            _dragStartY = input.PointerPosition.Y;
            _scrollAtDragStart = _scroll;
        }

        if (_tracking && input.PointerHeld)
        {
            Drag(input.PointerPosition);
        }

        if (!input.PointerHeld)
        {
            _tracking = false;
            _dragging = false;
        }

        if (inside && input.ScrollDelta != 0f)
        {
            ScrollPosition = _scroll - (input.ScrollDelta * WheelStep);
        }
    }

    private void Drag(Vector2 pointer)
    {
        var travel = pointer.Y - _dragStartY;
        if (!_dragging && MathF.Abs(travel) > DragThreshold)
        {
            _dragging = true;
            Runtime.CancelPointerClick();
        }

        if (_dragging)
        {
            ScrollPosition = _scrollAtDragStart + travel;
        }
    }

    private void PlaceContent()
    {
        if (Content is not null)
        {
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, _scroll);
        }
    }
}
