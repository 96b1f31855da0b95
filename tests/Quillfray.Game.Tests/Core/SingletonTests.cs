/*
 * Checks that a Singleton class yields one instance, whether Instance has to create it or finds it
 * in the scene. Each test gets its own headless host, which the constructor hands to the singleton
 * class before Instance is read. Dispose destroys the persistent objects and runs a frame before
 * it lets go of the host, so no instance carries over to the next test.
 */
using Quillfray.Engine.Hosting;
using Quillfray.Game.Core;

namespace Quillfray.Game.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SingletonTests() => Singleton<CountingService>.HostRuntime = _host.Runtime;

    public void Dispose()
    {
        // Copied to a list first, because destroying a root can change the collection being
        // enumerated.
        foreach (var root in _host.Runtime.Scenes.PersistentRoots.ToList())
        {
            _host.Runtime.Destroy(root);
        }

        _host.RunFrame();
        Singleton<CountingService>.HostRuntime = null;
    }

    [Fact]
    public void Instance_makes_one_object_named_after_the_class_and_initialises_it_once()
    {
        var first = CountingService.Instance;
        var second = CountingService.Instance;

        Assert.Same(first, second);
        Assert.Equal(nameof(CountingService), first.GameObject.Name);
        Assert.Equal(1, first.Initializations);
        Assert.Contains(first.GameObject, _host.Runtime.Scenes.PersistentRoots);
    }

    [Fact]
    public void An_object_already_in_the_scene_is_found_and_a_later_copy_destroys_itself()
    {
        var existing = _host.Runtime.CreateObject("Services").AddComponent<CountingService>();
        Assert.Same(existing, CountingService.Instance);

        var copy = _host.Runtime.CreateObject("Copy");
        copy.AddComponent<CountingService>();
        // The copy is checked only after a frame has run, which gives its self-destruction time to
        // take effect.
        _host.RunFrame();

        Assert.True(copy.IsDestroyed);
        Assert.Same(existing, CountingService.Instance);
        // Still 1: neither the lookup through Instance nor the arrival of the copy initialises the
        // existing one again.
        Assert.Equal(1, existing.Initializations);
    }

    private sealed class CountingService : Singleton<CountingService>
    {
        public int Initializations { get; private set; }

        protected override void Initialize() => Initializations++;
    }
}
