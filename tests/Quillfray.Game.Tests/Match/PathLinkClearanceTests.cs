using System.Numerics;
using Quillfray.Engine.Rendering;
using Quillfray.Engine.Services;
using Quillfray.Engine.UI;

namespace Quillfray.Game.Tests.Match;

/// <summary>The path's links, as drawn, keep clear of the points of the tiles they join, whichever way they run.</summary>
public sealed class PathLinkClearanceTests : IDisposable
{
    private readonly MatchFixture _match = new();

    public PathLinkClearanceTests() => _match.StartPlaying();

    public void Dispose() => _match.Dispose();

    /// <summary>From QU (row 1, column 1) to each of its neighbours, and back: the pressed tile is the last one.</summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(5, 1)]
    [InlineData(5, 2)]
    [InlineData(5, 4)]
    [InlineData(5, 6)]
    [InlineData(5, 8)]
    [InlineData(5, 9)]
    [InlineData(5, 10)]
    [InlineData(10, 5)]
    [InlineData(9, 5)]
    [InlineData(6, 5)]
    [InlineData(0, 5)]
    public void A_link_leaves_the_points_of_both_its_tiles_in_view(int from, int to)
    {
        _match.Host.PointerDown(_match.Board.GetTileCenter(from));
        _match.Host.RunFrame();
        _match.Host.MovePointer(_match.Board.GetTileCenter(to));
        _match.Host.RunFrames(2);

        var frame = _match.Host.Runtime.DrawList;
        var link = Assert.Single(frame.Commands.ToArray(), command => command is { Kind: DrawKind.PolyLine, PointCount: 2 });
        var points = frame.PointsOf(link);
        var radius = ((PolyLine)link.Source).Thickness * link.Scale / 2f;
        foreach (var id in new[] { from, to })
        {
            var digits = DigitsBox(frame, _match.Board.Tiles[id].FX!.TxtPoints!);
            for (var t = 0f; t <= 1f; t += 0.02f)
            {
                var along = Vector2.Lerp(points[0], points[1], t);
                Assert.True(Distance(digits, along) > radius, $"the link reaches the points of tile {id} at {along} ({digits})");
            }
        }
    }

    /// <summary>Where the right-aligned, vertically centred points text is drawn, top-left canvas coordinates.</summary>
    private static (Vector2 Min, Vector2 Max) DigitsBox(DrawList frame, Text points)
    {
        var command = frame.Commands.ToArray().Single(command => ReferenceEquals(command.Source, points));
        var size = new ApproximateTextMeasurer().Measure(points.DisplayText, points.FontSize * command.Scale, points.Weight);
        var max = command.TopLeft + new Vector2(command.Size.X, (command.Size.Y + size.Y) / 2f);
        return (max - size, max);
    }

    private static float Distance((Vector2 Min, Vector2 Max) box, Vector2 point) =>
        Vector2.Distance(point, Vector2.Clamp(point, box.Min, box.Max));
}
