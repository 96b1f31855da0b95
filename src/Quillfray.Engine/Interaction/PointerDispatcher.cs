/*
 * Compares the area hit this frame with the one remembered from the last dispatch and sends the
 * resulting notifications in a fixed order. FindReceiver picks the area from the hit targets
 * recorded while drawing, and Deliver forwards each notification to it. The hovered and pressed
 * areas are kept between calls, so a press can end frames later. Dispatch needs one call per frame
 * for that state to follow the pointer.
 */
using System.Numerics;
using Quillfray.Engine.Core;
using Quillfray.Engine.Rendering;
using Quillfray.Engine.UI;

namespace Quillfray.Engine.Interaction;

/// <summary>Turns the frame's pointer state into enter/stay/exit/press/release/click notifications (see <see cref="PointerArea"/>).</summary>
internal sealed class PointerDispatcher(FaultReporter faults)
{
    private PointerArea? _over;
    private PointerArea? _pressed;
    private bool _clickCancelled;

    /// <summary>The area under the pointer after the last dispatch.</summary>
    public PointerArea? Over => _over;

    /// <summary>The current press will end without a click (a scroll view took it over as a drag).</summary>
    public void CancelClick() => _clickCancelled = true;

    public void Dispatch(Input input, IReadOnlyList<HitTarget> targets, InputField? focused)
    {
        var hit = input.PointerPresent ? FindReceiver(targets, input.PointerPosition) : null;
        if (!ReferenceEquals(_over, hit))
        {
            var left = _over;
            // Updated before Exit goes out, so a handler that reads Over already sees the new
            // area.
            _over = hit;
            if (left is not null)
            {
                left.IsPointerOver = false;
                Deliver(left, PointerEvent.Exit);
            }

            if (hit is not null)
            {
                hit.IsPointerOver = true;
                Deliver(hit, PointerEvent.Enter);
            }
        }

        if (_over is not null)
        {
            Deliver(_over, PointerEvent.Stay);
        }

        if (input.PointerPressed)
        {
            if (focused is not null && !ReferenceEquals(focused, _over))
            {
                focused.Unfocus();
            }

            // Each press starts afresh, so a cancel from an earlier drag cannot swallow this
            // click.
            _clickCancelled = false;
            if (_over is not null)
            {
                _pressed = _over;
                _pressed.IsPressed = true;
                Deliver(_pressed, PointerEvent.Down);
            }
        }

        if (input.PointerReleased && _pressed is not null)
        {
            var released = _pressed;
            // Cleared before the handlers run. With press A, move to B, release: A gets Up, but no
            // Click follows because _over is B.
            _pressed = null;
            released.IsPressed = false;
            Deliver(released, PointerEvent.Up);
            if (ReferenceEquals(released, _over) && !_clickCancelled)
            {
                Deliver(released, PointerEvent.Click);
            }
        }
    }

    /// <summary>The receiver of the topmost target under <paramref name="point"/>; null when nothing or a blocker is hit.</summary>
    private static PointerArea? FindReceiver(IReadOnlyList<HitTarget> targets, Vector2 point)
    {
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var target = targets[i];
            // Targets date from the last draw, so an owner switched off since then is skipped and
            // the search continues below it.
            if (!target.Owner.ActiveInHierarchy || target.Owner.IsDestroyRequested)
            {
                continue;
            }

            if (target.Clip.Contains(point) && target.LocalRect.Contains(Vector2.Transform(point, target.Inverse)))
            {
                var receiver = target.Receiver;
                // The topmost match ends the search even without a usable receiver, which is how a
                // plain image blocks the areas beneath it.
                return receiver is not null && receiver.IsHittable ? receiver : null;
            }
        }

        return null;
    }

    private void Deliver(PointerArea area, PointerEvent kind)
    {
        if (area.IsDestroyed)
        {
            return;
        }

        // A throwing handler is reported here, and the rest of the dispatch still runs.
        try
        {
            area.Deliver(kind);
        }
        catch (Exception exception)
        {
            faults.Report(exception, area);
        }
    }
}
