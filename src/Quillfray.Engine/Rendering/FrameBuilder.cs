/*
 * Turns the object tree into a flat list of draw commands and, in the same walk, the rectangles
 * used for pointer hits, so both share one order. Build collects and sorts the canvases, then
 * Visit descends through each one, passing matrix, alpha, raycast flag, receiver and clip down in
 * a WalkState. Geometry stays in y-up canvas units during the walk and is flipped by ToScreen only
 * when a command is written. Hit targets keep the y-up form. The buffers are shared fields, so a
 * Build must finish before another starts.
 */
using System.Numerics;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.Interaction;
using Quillfray.Engine.UI;

namespace Quillfray.Engine.Rendering;

/// <summary>
/// A rectangle that catches the pointer, recorded in drawing order while the draw list is built; only the part inside
/// <see cref="Clip"/> (canvas coordinates) counts.
/// </summary>
internal readonly record struct HitTarget(GameObject Owner, Matrix3x2 Inverse, Rect LocalRect, PointerArea? Receiver, Rect Clip);

/// <summary>
/// Walks the active objects below every enabled root canvas (canvases by sort order, then tree order; children in
/// sibling order) and fills the draw list and the hit targets. Allocates nothing once its buffers have grown.
/// </summary>
internal sealed class FrameBuilder
{
    /// <summary>
    /// A finite rectangle far larger than a canvas, so Intersect and the hit test need no special
    /// case for "no clip".
    /// </summary>
    private static readonly Rect Unclipped = new(-1e9f, -1e9f, 2e9f, 2e9f);
    private readonly List<Canvas> _canvases = [];
    private readonly List<HitTarget> _hitTargets = [];
    /// <summary>
    /// Set by Build before the walk, since ToScreen needs it for each flip.
    /// </summary>
    private float _canvasHeight;

    /// <summary>Pointer-catching rectangles of the last frame drawn, last drawn last (topmost).</summary>
    public IReadOnlyList<HitTarget> HitTargets => _hitTargets;

    public void Build(SceneManager scenes, DrawList drawList, Vector2 canvasSize)
    {
        drawList.Clear();
        drawList.CanvasSize = canvasSize;
        _hitTargets.Clear();
        _canvasHeight = canvasSize.Y;
        _canvases.Clear();
        CollectCanvases(scenes.PersistentRoots);
        // Collected after the persistent roots, so at equal sort order the active scene's canvases
        // are drawn on top.
        CollectCanvases(scenes.ActiveScene.RootObjects);
        SortCanvases();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            canvas.ApplyLayout();
            var parent = canvas.GameObject.Parent;
            // A canvas may sit below ordinary objects that the walk does not visit, so their
            // combined transform is the starting point. Alpha and raycasts start at 1 and true, so
            // canvas groups above the canvas have no effect.
            var parentWorld = parent is null ? Matrix3x2.Identity : parent.RectTransform.WorldMatrix;
            var start = new WalkState(parentWorld, 1f, Raycasts: true, InheritedReceiver(canvas.GameObject), Unclipped, Clipped: false);
            Visit(canvas.GameObject, start, drawList);
        }

        _canvases.Clear();
    }

    /// <summary>
    /// Descends only until it meets a canvas. Canvases nested inside are left to Visit, which draws
    /// them in tree order with the outer one, and a disabled canvas hides those below it too.
    /// </summary>
    private void CollectCanvases(IReadOnlyList<GameObject> objects)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var candidate = objects[i];
            if (!candidate.ActiveInHierarchy)
            {
                continue;
            }

            var canvas = candidate.GetComponent<Canvas>();
            if (canvas is not null)
            {
                if (canvas.IsActiveAndEnabled)
                {
                    _canvases.Add(canvas);
                }

                continue;
            }

            CollectCanvases(candidate.Children);
        }
    }

    /// <summary>
    /// Insertion sort, done in place and stable: the strict comparison leaves equal orders as
    /// collected. Orders 2, 0, 2 become 0, 2, 2 with the first 2 still ahead of the second.
    /// </summary>
    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            var at = i;
            while (at > 0 && _canvases[at - 1].SortOrder > item.SortOrder)
            {
                _canvases[at] = _canvases[at - 1];
                at--;
            }

            _canvases[at] = item;
        }
    }

    /// <summary>
    /// Goes over the components twice. The first pass gathers group, receiver and mask settings and
    /// emits nothing, so the second can apply them to each component whatever their order on the
    /// object.
    /// </summary>
    private void Visit(GameObject node, WalkState parent, DrawList drawList)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        var transform = node.RectTransform;
        // Vectors are rows here, so the local matrix comes first and the parent's is applied after
        // it.
        var world = transform.LocalMatrix * parent.World;
        var alpha = parent.Alpha;
        var raycasts = parent.Raycasts;
        var components = node.Components;
        PointerArea? receiver = null;
        RectMask? mask = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    // Nested groups multiply: 0.5 inside 0.5 gives 0.25. Once a group turns
                    // raycasts off, no group further down can turn them on again.
                    alpha *= group.Alpha;
                    raycasts &= group.BlocksRaycasts;
                    break;
                case Canvas { IsActiveAndEnabled: false }:
                    return;
                // Taken even when switched off, so the object's graphics then block the pointer
                // instead of passing it to an ancestor's area.
                case PointerArea area when receiver is null:
                    receiver = area;
                    break;
                case RectMask { IsActiveAndEnabled: true } rectMask:
                    mask = rectMask;
                    break;
            }
        }

        receiver ??= parent.Receiver;
        var rect = transform.Rect;
        // The parent's clip applies to this object's own graphics; its mask only limits the
        // children.
        var clip = parent.Clip;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            switch (component)
            {
                case Graphic { IsActiveAndEnabled: true } graphic:
                    Emit(graphic, rect, world, alpha, drawList);
                    if (graphic.RaycastTarget && raycasts)
                    {
                        AddHitTarget(node, world, rect, receiver, clip);
                    }

                    break;
                // An area is a target by itself, without needing a graphic. It is recorded as its
                // own receiver, so a second area on the same object can still be hit.
                case PointerArea { IsActiveAndEnabled: true, RaycastTarget: true } area when raycasts:
                    AddHitTarget(node, world, rect, area, clip);
                    break;
                case ParticleEmitter { IsActiveAndEnabled: true } emitter:
                    EmitParticles(emitter, world, alpha, drawList);
                    break;
            }
        }

        var children = node.Children;
        if (children.Count == 0)
        {
            return;
        }

        var below = new WalkState(world, alpha, raycasts, receiver, clip, parent.Clipped);
        if (mask is not null)
        {
            // Intersecting with the inherited clip means a nested mask can only narrow the visible
            // part.
            below = below with { Clip = Intersect(clip, RectTransform.Bounds(rect, world)), Clipped = true };
            SetClip(below, mask, drawList);
        }

        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], below, drawList);
        }

        // A clip command replaces the one before it, so the parent's clip has to be emitted again,
        // or a clear if it had none. Otherwise later siblings would be cut by this mask.
        if (mask is not null)
        {
            SetClip(parent, mask, drawList);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        // Keeps max from falling below min, so rectangles that do not meet give an empty one.
        // Spans 0 to 10 and 20 to 30 yield 20 to 20, not a negative size.
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Emits the clip that holds from here on: the state's clip, or none.</summary>
    private void SetClip(WalkState state, RectMask mask, DrawList drawList)
    {
        var command = new DrawCommand { Kind = DrawKind.ClipClear, Source = mask, Scale = 1f, Alpha = 1f };
        if (state.Clipped)
        {
            command.Kind = DrawKind.ClipSet;
            command.Center = ToScreen(state.Clip.Center);
            command.Size = state.Clip.Size;
        }

        drawList.Add(command);
    }

    private void AddHitTarget(GameObject node, Matrix3x2 world, Rect rect, PointerArea? receiver, Rect clip)
    {
        // The hit test maps the pointer into local space through the inverse. A matrix without
        // one, such as at scale zero, yields no target.
        if (Matrix3x2.Invert(world, out var inverse))
        {
            _hitTargets.Add(new HitTarget(node, inverse, rect, receiver, clip));
        }
    }

    /// <summary>
    /// The nearest pointer area above <paramref name="node"/>, for graphics that belong to it (passed down the walk
    /// below the canvas). A switched-off area still owns its graphics: they then block the pointer rather than pass it
    /// to an area further up.
    /// </summary>
    private static PointerArea? InheritedReceiver(GameObject node)
    {
        // Starts at the parent because Visit finds an area on the canvas object itself.
        for (var current = node.Parent; current is not null; current = current.Parent)
        {
            var area = current.GetComponent<PointerArea>();
            if (area is not null)
            {
                return area;
            }
        }

        return null;
    }

    private void Emit(Graphic graphic, Rect rect, Matrix3x2 world, float alpha, DrawList drawList)
    {
        var color = graphic.DrawColor;
        color = color.WithAlpha(color.A * alpha);
        var command = new DrawCommand
        {
            Source = graphic,
            Color = color,
            Alpha = alpha,
        };
        Place(ref command, rect.Center, rect.Size, world);
        switch (graphic)
        {
            case Image:
                command.Kind = DrawKind.Image;
                break;
            case Text:
                command.Kind = DrawKind.Text;
                break;
            case PolyLine line:
                command.Kind = DrawKind.PolyLine;
                // The current point count is the index of the first point added next. With 10
                // points stored, a line of 3 gets start 10 and fills 10 to 12.
                command.PointStart = drawList.Points.Length;
                var points = line.Points;
                for (var i = 0; i < points.Count; i++)
                {
                    drawList.AddPoint(ToScreen(Vector2.Transform(points[i], world)));
                }

                command.PointCount = points.Count;
                break;
            // Other graphics add no command, yet Visit still records them as hit targets if they
            // catch raycasts.
            default:
                return;
        }

        drawList.Add(command);
    }

    private void EmitParticles(ParticleEmitter emitter, Matrix3x2 world, float alpha, DrawList drawList)
    {
        var particles = emitter.Particles;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var particle = ref particles[i];
            var command = new DrawCommand
            {
                Kind = DrawKind.Particle,
                Source = emitter,
                Color = particle.Color.WithAlpha(particle.Color.A * alpha),
                Alpha = alpha,
            };
            Place(ref command, particle.Position, new Vector2(particle.Size), world);
            // Command rotation is clockwise while local angles run the other way, hence the
            // subtraction: an emitter at -30 with a particle turned 15 gives -45.
            command.Rotation -= particle.Rotation;
            drawList.Add(command);
        }
    }

    /// <summary>
    /// Splits the matrix into the parts a command holds. The row lengths are the axis scales, and
    /// Scale is their average: 2 and 4 give 3. The angle is negated because flipping y reverses the
    /// turning direction, so a quarter turn with M11 0 and M12 1 becomes -90.
    /// </summary>
    private void Place(ref DrawCommand command, Vector2 localCenter, Vector2 localSize, Matrix3x2 world)
    {
        var scaleX = new Vector2(world.M11, world.M12).Length();
        var scaleY = new Vector2(world.M21, world.M22).Length();
        command.Center = ToScreen(Vector2.Transform(localCenter, world));
        command.Size = new Vector2(localSize.X * scaleX, localSize.Y * scaleY);
        command.Scale = (scaleX + scaleY) / 2f;
        command.Rotation = -MathF.Atan2(world.M12, world.M11) * (180f / MathF.PI);
    }

    /// <summary>
    /// On a canvas 960 high, y 100 from the bottom becomes 860 from the top.
    /// </summary>
    private Vector2 ToScreen(Vector2 canvasPoint) => new(canvasPoint.X, _canvasHeight - canvasPoint.Y);

    /// <summary>What a node hands down to its children during the walk.</summary>
    private readonly record struct WalkState(Matrix3x2 World, float Alpha, bool Raycasts, PointerArea? Receiver, Rect Clip, bool Clipped);
}
