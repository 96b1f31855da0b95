/*
 * Checks the scene graph on a headless host: replacing scenes, finding objects by path, ordering
 * and reparenting children, and searching for components. Tests build small trees by hand and read
 * the result straight back; the scene change alone needs a frame, because a requested load waits
 * for the frame's end. Activity is the thread through several tests, since an inactive parent
 * switches off what is below it and hides it from some searches.
 */
using Quillfray.Engine.Hosting;

namespace Quillfray.Engine.Tests;

public sealed class SceneTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void Loading_a_scene_replaces_the_old_roots_at_the_end_of_the_frame_and_keeps_persistent_ones()
    {
        var scenes = _host.Runtime.Scenes;
        scenes.Register("Splash", scene => scene.CreateObject("Logo"));
        scenes.Register("Main", scene => scene.CreateObject("Home").CreateChild("BtnPlay"));
        scenes.LoadNow("Splash");
        var manager = _host.Runtime.CreateObject("BackendManager");
        // The manager is created in the Splash scene, so without this mark it would count among
        // the roots that the load replaces.
        _host.Runtime.DontDestroyOnLoad(manager);
        var logo = _host.Runtime.Find("/Logo")!;
        var loaded = new List<string>();
        // Subscribed after Splash has loaded, so the list holds Main alone.
        scenes.SceneLoaded += scene => loaded.Add(scene.Name);

        scenes.Load("Main");
        // The request destroys nothing yet; the old scene lives until the frame has run.
        Assert.False(logo.IsDestroyed);
        _host.RunFrame();

        Assert.True(logo.IsDestroyed);
        Assert.Equal("Main", scenes.ActiveScene.Name);
        Assert.Equal(["Main"], loaded);
        Assert.Same(manager, _host.Runtime.Find("/BackendManager"));
        Assert.NotNull(_host.Runtime.Find("Home/BtnPlay"));
        // A bare name is found below the root level too, without its parent's path.
        Assert.NotNull(_host.Runtime.Find("BtnPlay"));
    }

    [Fact]
    public void Loading_an_unregistered_scene_is_a_clear_error()
    {
        // The error comes from the call itself, with no frame run, so the caller that gave the
        // wrong name sees it.
        var error = Assert.Throws<ArgumentException>(() => _host.Runtime.Scenes.Load("Nowhere"));

        Assert.Contains("Nowhere", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Find_skips_inactive_objects_while_a_child_path_finds_them()
    {
        var root = _host.Runtime.CreateObject("Popups");
        var popup = root.CreateChild("Error");
        popup.SetActive(false);

        Assert.Null(_host.Runtime.Find("/Popups/Error"));
        Assert.Same(popup, root.Find("Error"));
        // A path whose last step does not exist gives null, even though its first step is found.
        Assert.Null(root.Find("Error/Missing"));
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_a_parent_cannot_join_its_own_subtree()
    {
        var board = _host.Runtime.CreateObject("Board");
        var a = board.CreateChild("A");
        var b = board.CreateChild("B");
        var c = board.CreateChild("C");

        // From A, B, C this gives C, A, B; moving A last then gives C, B, A.
        c.SetSiblingIndex(0);
        a.SetAsLastSibling();

        Assert.Equal(["C", "B", "A"], board.Children.Select(child => child.Name));
        // B is a child of the board, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => board.SetParent(b));
    }

    [Fact]
    public void Reparenting_moves_activity_with_the_new_parent()
    {
        var hidden = _host.Runtime.CreateObject("Hidden");
        hidden.SetActive(false);
        var item = _host.Runtime.CreateObject("Item");
        var probe = item.AddComponent<Probe>();

        // The item's own switch is never touched: it goes off and on again purely through the
        // parent it hangs under.
        item.SetParent(hidden);
        Assert.False(item.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);

        item.SetParent(null);
        Assert.True(probe.IsActiveAndEnabled);
        // An object without a parent becomes a root of the active scene again.
        Assert.Contains(item, _host.Runtime.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void GetComponentInChildren_searches_depth_first_and_skips_inactive_unless_asked()
    {
        var root = _host.Runtime.CreateObject("Root");
        // The hidden branch comes first, so a search that ignored activity would return its probe
        // instead of the deeper one.
        var hidden = root.CreateChild("Hidden");
        var hiddenProbe = hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        var shown = root.CreateChild("Shown").CreateChild("Deep").AddComponent<Probe>();

        Assert.Same(shown, root.GetComponentInChildren<Probe>());
        Assert.Same(hiddenProbe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Same(root.RectTransform, shown.GameObject.Root.GetComponent<UI.RectTransform>());
    }
}
