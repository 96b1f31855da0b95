using Quillfray.Engine.Core;

namespace Quillfray.Engine.Interaction;

/// <summary>
/// A touch area: the object's rectangle reports the pointer. Each frame, before any Update, the runtime finds the
/// topmost raycast target under the pointer (the last one drawn: canvases by sort order, then tree order) and gives
/// the pointer to the nearest enabled <see cref="PointerArea"/> on that object or its ancestors. A target without
/// such an area (for example a popup's backdrop image) blocks the areas under it.
/// <list type="bullet">
/// <item>Order within a frame: <see cref="Exited"/> of the area left, <see cref="Entered"/> of the area reached,
/// <see cref="Stayed"/> of the area under the pointer (also in the frame it was entered), then
/// <see cref="Pressed"/>, <see cref="Released"/> and <see cref="Clicked"/>.</item>
/// <item><see cref="Released"/> goes to the area that was pressed, wherever the pointer is; <see cref="Clicked"/>
/// follows when the pointer is released over the area it was pressed on.</item>
/// <item>An area switched off (<see cref="Behaviour.Enabled"/> or <see cref="RaycastTarget"/> false, or its object
/// deactivated) stops being hit; if the pointer was over it, it gets <see cref="Exited"/> in the next frame
/// (destroyed areas get nothing).</item>
/// </list>
/// Subclasses may override the <c>OnPointer…</c> methods; the events are raised after them.
/// </summary>
public class PointerArea : Behaviour
{
    /// <summary>Whether the area takes part in hit testing (switch touch off without disabling the behaviour).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>True while the pointer is over this area (between Entered and Exited).</summary>
    public bool IsPointerOver { get; internal set; }

    /// <summary>True from Pressed on this area until the pointer is released.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True when the area can receive the pointer now.</summary>
    public bool IsHittable => RaycastTarget && IsActiveAndEnabled && !IsDestroyRequested && !GameObject.IsDestroyRequested;

    /// <summary>The pointer came over the area.</summary>
    public event Action<PointerArea>? Entered;

    /// <summary>Every frame while the pointer is over the area.</summary>
    public event Action<PointerArea>? Stayed;

    /// <summary>The pointer left the area (or the area was switched off under it).</summary>
    public event Action<PointerArea>? Exited;

    /// <summary>The primary button went down over the area.</summary>
    public event Action<PointerArea>? Pressed;

    /// <summary>The primary button came up after being pressed on this area.</summary>
    public event Action<PointerArea>? Released;

    /// <summary>Pressed and released over this area.</summary>
    public event Action<PointerArea>? Clicked;

    internal void Deliver(PointerEvent kind)
    {
        switch (kind)
        {
            case PointerEvent.Enter:
                OnPointerEnter();
                Entered?.Invoke(this);
                break;
            case PointerEvent.Stay:
                OnPointerStay();
                Stayed?.Invoke(this);
                break;
            case PointerEvent.Exit:
                OnPointerExit();
                Exited?.Invoke(this);
                break;
            case PointerEvent.Down:
                OnPointerDown();
                Pressed?.Invoke(this);
                break;
            case PointerEvent.Up:
                OnPointerUp();
                Released?.Invoke(this);
                break;
            case PointerEvent.Click:
                OnPointerClick();
                Clicked?.Invoke(this);
                break;
        }
    }

    /// <summary>The pointer came over the area.</summary>
    protected virtual void OnPointerEnter()
    {
    }

    /// <summary>Every frame while the pointer is over the area.</summary>
    protected virtual void OnPointerStay()
    {
    }

    /// <summary>The pointer left the area.</summary>
    protected virtual void OnPointerExit()
    {
    }

    /// <summary>The primary button went down over the area.</summary>
    protected virtual void OnPointerDown()
    {
    }

    /// <summary>The primary button came up after a press on this area.</summary>
    protected virtual void OnPointerUp()
    {
    }

    /// <summary>Pressed and released over this area.</summary>
    protected virtual void OnPointerClick()
    {
    }
}

/// <summary>The pointer notifications of a <see cref="PointerArea"/>.</summary>
internal enum PointerEvent
{
    Enter,
    Stay,
    Exit,
    Down,
    Up,
    Click,
}
