using Quillfray.Engine.Core;
using Quillfray.Engine.Hosting;

namespace Quillfray.Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_order_awake_enable_start_update_late()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var probe = host.Runtime.CreateObject("A").AddComponent<Probe>();
        probe.Log = log;
        log.Add("added");

        host.RunFrames(2);

        Assert.Equal(["added", "Start", "Update", "LateUpdate", "Update", "LateUpdate"], log);
        Assert.True(probe.AwakeCalled);
        Assert.True(probe.EnableCalled);
    }

    internal sealed class Probe : Behaviour
    {
        public List<string> Log { get; set; } = [];

        public bool AwakeCalled { get; private set; }

        public bool EnableCalled { get; private set; }

        protected override void Awake() => AwakeCalled = true;

        protected override void OnEnable() => EnableCalled = true;

        protected override void Start() => Log.Add("Start");

        protected override void Update() => Log.Add("Update");

        protected override void LateUpdate() => Log.Add("LateUpdate");
    }
}
