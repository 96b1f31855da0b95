using System.Numerics;

namespace Quillfray.Engine.Rendering;

/// <summary>
/// The frame's draw commands in drawing order (first drawn first), filled by the runtime at the end of every frame and
/// reused: its arrays only grow, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private Vector2[] _points = new Vector2[256];
    private int _count;
    private int _pointCount;

    /// <summary>The logical canvas size (540 × 960 by default) the commands are placed in.</summary>
    public Vector2 CanvasSize { get; internal set; }

    /// <summary>The commands in drawing order.</summary>
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, _count);

    /// <summary>Polyline points of every command, top-left canvas coordinates.</summary>
    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, _pointCount);

    /// <summary>Number of commands.</summary>
    public int Count => _count;

    /// <summary>The points of one polyline command.</summary>
    public ReadOnlySpan<Vector2> PointsOf(in DrawCommand command) => _points.AsSpan(command.PointStart, command.PointCount);

    internal void Clear()
    {
        Array.Clear(_commands, 0, _count); // drop references to sources
        _count = 0;
        _pointCount = 0;
    }

    internal void Add(in DrawCommand command)
    {
        if (_count == _commands.Length)
        {
            Array.Resize(ref _commands, _count * 2);
        }

        _commands[_count++] = command;
    }

    internal int AddPoint(Vector2 point)
    {
        if (_pointCount == _points.Length)
        {
            Array.Resize(ref _points, _pointCount * 2);
        }

        _points[_pointCount] = point;
        return _pointCount++;
    }
}

/// <summary>Draws a finished <see cref="DrawList"/>; implemented by the window host.</summary>
public interface IRenderer
{
    /// <summary>Draws the frame. Called once at the end of every frame, on the main thread.</summary>
    void Render(DrawList drawList);
}

/// <summary>A renderer that draws nothing (headless runs and tests).</summary>
public sealed class NullRenderer : IRenderer
{
    /// <summary>Frames handed to the renderer so far.</summary>
    public long FramesRendered { get; private set; }

    /// <inheritdoc/>
    public void Render(DrawList drawList) => FramesRendered++;
}
