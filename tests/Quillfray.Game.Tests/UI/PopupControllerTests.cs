/*
 * Checks how PopupController shares one canvas among popups of several levels: a level shows one
 * popup at a time and queues the rest, while different levels show together. The constructor
 * builds a headless host with Settings, Generic and Languages on level 0 and NoInternet on level
 * 1, and Dispose tears it down. xUnit creates a new instance for each test, so queues do not carry
 * over. The tests show and hide popups directly, by a close button or by connection events, and
 * then read visibility, titles, backgrounds and the canvas.
 */
using Quillfray.Engine.Hosting;
using Quillfray.Engine.UI;
using Quillfray.Game.Core;
using Quillfray.Game.UI.Popups;

namespace Quillfray.Game.Tests.UI;

public sealed class PopupControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PopupController _popups;
    private readonly Canvas _canvas;
    /// <summary>
    /// Filled by Add, so that a test can reach a popup's labels and close button by its kind.
    /// </summary>
    private readonly Dictionary<PopupKind, GenericPopUp> _views = [];

    public PopupControllerTests()
    {
        // EventManager is static and outlives a test, so it is reset before the new controller
        // exists; a reset afterwards could cut the controller off from the connection events.
        EventManager.Shutdown();
        var root = _host.Runtime.CreateObject("PopUps");
        _canvas = root.AddComponent<Canvas>();
        _canvas.Enabled = false;
        _popups = root.AddComponent<PopupController>();
        _popups.PopUpCanvas = _canvas;
        // The order of these two calls matters: the first background serves level 0 and the second
        // level 1.
        _popups.AddBackground(root.CreateChild("Background0"));
        _popups.AddBackground(root.CreateChild("Background1"));
        Add(PopupKind.Settings, 0);
        Add(PopupKind.Generic, 0);
        Add(PopupKind.Languages, 0);
        Add(PopupKind.NoInternet, 1);
        // Runs the new components for one frame before a test uses them.
        _host.RunFrame();
    }

    [Fact]
    public void A_second_popup_of_a_busy_level_waits_and_shows_after_the_first_closes_with_its_own_content()
    {
        _popups.ShowPopUp(PopupKind.Settings);
        _popups.ShowPopUp(PopupKind.Generic, new PopupContent("Info", "Later"));

        Assert.True(_popups.IsShowing(PopupKind.Settings));
        Assert.False(_popups.IsShowing(PopupKind.Generic));
        // The waiting popup's content must not end up in the one that is visible.
        Assert.Equal(string.Empty, _views[PopupKind.Settings].TxtTitle!.Value);

        _popups.HidePopUp(PopupKind.Settings);

        Assert.True(_popups.IsShowing(PopupKind.Generic));
        Assert.Equal("Info", _views[PopupKind.Generic].TxtTitle!.Value);
        Assert.True(_canvas.Enabled);
        Assert.True(_popups.ImgBackgrounds[0].ActiveSelf);
    }

    [Fact]
    public void Showing_a_kind_already_visible_or_waiting_changes_nothing()
    {
        _popups.ShowPopUp(PopupKind.Generic, new PopupContent("First", "One"));
        // The first content wins, both for a popup on display and, two lines further, for one
        // still in the queue.
        _popups.ShowPopUp(PopupKind.Generic, new PopupContent("Second", "Two"));
        _popups.ShowPopUp(PopupKind.Languages, new PopupContent("Wait", "A"));
        _popups.ShowPopUp(PopupKind.Languages, new PopupContent("Again", "B"));

        Assert.Equal("First", _views[PopupKind.Generic].TxtTitle!.Value);
        _popups.HidePopUp(PopupKind.Generic);
        Assert.Equal("Wait", _views[PopupKind.Languages].TxtTitle!.Value);
        _popups.HidePopUp(PopupKind.Languages);
        // The canvas goes off only when nothing is left to show; after the previous hide it was
        // still needed for Languages.
        Assert.False(_canvas.Enabled);
        Assert.False(_popups.ImgBackgrounds[0].ActiveSelf);
    }

    [Fact]
    public void Popups_of_different_levels_show_together_each_over_its_own_background()
    {
        _popups.ShowPopUp(PopupKind.Settings);
        // No test code shows NoInternet here: the controller reacts to the event, and
        // ConnectionReturned closes the popup again.
        EventManager.TriggerEvent(GameEvent.ConnectionLost);

        Assert.True(_popups.IsShowing(PopupKind.Settings));
        Assert.True(_popups.IsShowing(PopupKind.NoInternet));
        Assert.All(_popups.ImgBackgrounds, background => Assert.True(background.ActiveSelf));

        EventManager.TriggerEvent(GameEvent.ConnectionReturned);
        Assert.False(_popups.IsShowing(PopupKind.NoInternet));
        Assert.False(_popups.ImgBackgrounds[1].ActiveSelf);
        Assert.True(_popups.IsShowing(PopupKind.Settings));
    }

    [Fact]
    public void Hiding_a_kind_that_is_waiting_or_absent_leaves_the_visible_popup_of_its_level()
    {
        _popups.ShowPopUp(PopupKind.Settings);
        _popups.ShowPopUp(PopupKind.Generic);

        // Languages was never shown, so this must do nothing, while the next call takes Generic
        // out of the queue.
        _popups.HidePopUp(PopupKind.Languages);
        _popups.HidePopUp(PopupKind.Generic);
        Assert.True(_popups.IsShowing(PopupKind.Settings));

        _popups.HidePopUp(PopupKind.Settings);
        Assert.False(_popups.IsShowing(PopupKind.Generic), "the waiting popup was taken out of the queue");
        Assert.False(_canvas.Enabled);
    }

    [Fact]
    public void Hiding_all_popups_empties_the_queues_and_leaves_the_canvas_on_until_the_next_hide()
    {
        _popups.ShowPopUp(PopupKind.Settings);
        _popups.ShowPopUp(PopupKind.Generic);
        _popups.ShowPopUp(PopupKind.NoInternet);

        _popups.HideAllPopUps();

        Assert.DoesNotContain(_popups.PopUps, popup => popup.IsActive);
        Assert.All(_popups.ImgBackgrounds, background => Assert.False(background.ActiveSelf));
        // Hiding everything leaves the canvas enabled. The next HidePopUp switches it off, even
        // though its popup is no longer visible.
        Assert.True(_canvas.Enabled);
        _popups.HidePopUp(PopupKind.Settings);
        Assert.False(_canvas.Enabled);
        // The queues were emptied and not blocked: level 0 accepts a popup at once.
        _popups.ShowPopUp(PopupKind.Generic);
        Assert.True(_popups.IsShowing(PopupKind.Generic));
    }

    [Fact]
    public void A_close_button_hides_its_own_popup()
    {
        _popups.ShowPopUp(PopupKind.Settings);

        _views[PopupKind.Settings].BtnClose!.Click();

        Assert.False(_popups.IsShowing(PopupKind.Settings));
    }

    public void Dispose() => GameTestHost.TearDown(_host);

    /// <summary>
    /// Builds a popup with title, message and close button under the controller's object and
    /// registers it. Type and level are set before AddPopUp receives the element. A second call for
    /// the same kind would replace the earlier entry in _views.
    /// </summary>
    private void Add(PopupKind type, int level)
    {
        var root = _popups.GameObject.CreateChild(type.ToString());
        var view = root.AddComponent<GenericPopUp>();
        view.TxtTitle = root.CreateChild("Title").AddComponent<Text>();
        view.TxtMessage = root.CreateChild("Message").AddComponent<Text>();
        view.BtnClose = root.CreateChild("Close").AddComponent<Button>();
        var element = root.AddComponent<PopupElement>();
        element.Type = type;
        element.PopUpOrder = level;
        _popups.AddPopUp(element);
        _views[type] = view;
    }
}
