/*
 * Checks that work handed to the runtime's main-thread queue runs inside a frame and not at the
 * moment it is posted. The same queue carries the continuation of an await in game code, so the
 * tests complete or post something, see that nothing has happened yet, and then run a frame.
 */
using Quillfray.Engine.Core;
using Quillfray.Engine.Hosting;

namespace Quillfray.Engine.Tests;

public sealed class MainThreadTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public async Task Work_posted_from_another_thread_runs_at_the_start_of_the_next_frame()
    {
        var ranOnFrame = -1L;
        await Task.Run(() => _host.Runtime.MainThread.Post(() => ranOnFrame = _host.Clock.FrameCount));
        // Task.Run has finished, so the work is queued but has not run.
        Assert.Equal(-1L, ranOnFrame);

        _host.RunFrame();

        Assert.Equal(1L, ranOnFrame);
    }

    [Fact]
    public void An_await_in_game_code_resumes_in_a_later_frame_through_the_main_thread_queue()
    {
        var gate = new TaskCompletionSource();
        var caller = _host.Runtime.CreateObject("Caller").AddComponent<AsyncCaller>();
        caller.Gate = gate.Task;
        _host.RunFrame();
        Assert.Equal("waiting", caller.State);

        gate.SetResult();
        // Completing the gate does not resume Start inline. The continuation waits for the next
        // frame, which is number 2.
        Assert.Equal("waiting", caller.State);
        _host.RunFrame();

        Assert.Equal("done in frame 2", caller.State);
    }

    [Fact]
    public void Posted_work_that_posts_again_waits_for_the_following_frame()
    {
        var frames = new List<long>();
        _host.Runtime.MainThread.Post(() =>
        {
            frames.Add(_host.Clock.FrameCount);
            // Queued while frame 1 is delivering, so it is left for frame 2.
            _host.Runtime.MainThread.Post(() => frames.Add(_host.Clock.FrameCount));
        });

        _host.RunFrames(2);

        Assert.Equal([1L, 2L], frames);
    }

    private sealed class AsyncCaller : Behaviour
    {
        public Task Gate { get; set; } = Task.CompletedTask;

        public string State { get; private set; } = "new";

        protected override async void Start()
        {
            State = "waiting";
            await Gate;
            State = $"done in frame {Time.FrameCount}";
        }
    }
}
