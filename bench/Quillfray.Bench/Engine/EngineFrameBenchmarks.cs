/*
 * Measures the engine's per-frame cost by building a scene once and then stepping it headlessly.
 * Setup fills the host and the tile list, then runs the scene in before anything is timed. Frame
 * depends on that state: it moves the pointer, runs one frame and advances a counter that carries
 * over between invocations. The tiles' handlers and the nested Ticker give those frames input,
 * timer and coroutine work.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillfray.Engine.Animation;
using Quillfray.Engine.Core;
using Quillfray.Engine.Hosting;
using Quillfray.Engine.Interaction;
using Quillfray.Engine.Timing;
using Quillfray.Engine.UI;

namespace Quillfray.Bench.Engine;

/// <summary>
/// One engine frame over a board-like scene: 16 touch tiles with images and rich texts, a letter path, looping
/// particles and animation, a repeating timer and a coroutine, with the pointer dragged across the tiles. The
/// memory column must read 0 B: a steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private const int FramesPerOperation = 600;
    private readonly List<PointerArea> _tiles = [];
    private HeadlessHost _host = null!;
    /// <summary>
    /// Not reset between invocations, so the pointer's path goes on where the last one stopped.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvas = _host.Runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var board = canvas.CreateChild("Board");
        board.RectTransform.SizeDelta = new Vector2(480, 480);
        for (var i = 0; i < 16; i++)
        {
            _tiles.Add(Tile(board, i));
        }

        var path = canvas.CreateChild("Path").AddComponent<PolyLine>();
        for (var i = 0; i < 6; i++)
        {
            path.AddPoint(new Vector2(i * 40, i * 20));
        }

        var effect = canvas.CreateChild("Confetti").AddComponent<ParticleEmitter>();
        effect.MaxParticles = 200;
        effect.RatePerSecond = 120;
        effect.Loop = true;
        effect.Play();

        var badge = canvas.CreateChild("Badge").AddComponent<Animator>();
        badge.AddClip(new AnimationClip("Pulse", WrapMode.PingPong).Scale(badge.RectTransform, 1f, 1.2f, 0.5f, Ease.InOutQuad));
        badge.Play("Pulse");
        canvas.AddComponent<Ticker>();

        // Keeps one-off start-up work out of the measured frames.
        _host.RunFrames(300);
    }

    /// <summary>
    /// The loop's total is divided by the same constant, so results read per frame.
    /// </summary>
    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public void Frame()
    {
        for (var i = 0; i < FramesPerOperation; i++)
        {
            // The pointer rests seven frames on a tile: frames 0 to 6 give tile 0, frame 7 tile 1,
            // and frame 112 is back at tile 0.
            var tile = _tiles[(_frame / 7) % _tiles.Count];
            _host.Runtime.Input.SetPointer(tile.RectTransform.WorldCenter, held: _frame % 200 < 150);
            _host.RunFrame();
            _frame++;
        }
    }

    private static PointerArea Tile(GameObject board, int index)
    {
        var tile = board.CreateChild("Tile" + index);
        // Four per row, 120 apart and centred on the board: index 5 lands at (-60, 60).
        tile.RectTransform.LocalPosition = new Vector2(-180 + (index % 4 * 120), 180 - (index / 4 * 120));
        var area = tile.AddComponent<PointerArea>();
        // Static lambdas capture nothing; the tile arrives as the argument.
        area.Stayed += static self =>
        {
            if (self.Input.PointerHeld)
            {
                self.RectTransform.LocalScale = new Vector2(1.15f);
            }
        };
        area.Exited += static self => self.RectTransform.LocalScale = Vector2.One;
        var face = tile.AddComponent<Image>();
        face.Shape = ImageShape.RoundedRect;
        face.ShadowColor = Color.Black.WithAlpha(0.3f);
        tile.CreateChild("Letter").AddComponent<Text>().Value = "<color=#1F2937>Q</color>";
        return area;
    }

    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// Shared so that Blink's endless loop creates no new wait on each pass.
        /// </summary>
        private static readonly WaitForSeconds HalfSecond = new(0.5f);

        public int Ticks { get; private set; }

        protected override void Start()
        {
            InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
            StartCoroutine(Blink());
        }

        private void Tick() => Ticks++;

        private IEnumerator Blink()
        {
            while (true)
            {
                yield return null;
                yield return HalfSecond;
            }
        }
    }
}
