/*
 * Exercises a PopupController that shows one popup per level at a time and queues the others. The
 * constructor builds a canvas, two backgrounds and four popups, three on level 0 and one on level
 * 1, and xunit creates a fresh instance for each test, so queues and visibility do not carry over.
 * Tests act through show and hide calls, connection events or a close button, then read the
 * outcome from the controller, the canvas, the backgrounds and the views stored by type.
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
    /// Filled by Add, so a test can reach the texts and the close button of a popup by its type.
    /// </summary>
    private readonly Dictionary<POPUP_TYPE, GenericPopUp> _views = [];

    public PopupControllerTests()
    {
        // EventManager is static and outlives a test instance, so it is shut down first, before
        // the controller that reacts to connection events is created.
        EventManager.Shutdown();
        var root = _host.Runtime.CreateObject("PopUps");
        _canvas = root.AddComponent<Canvas>();
        // Starting with the canvas off means a later Enabled of true can only come from showing a
        // popup.
        _canvas.Enabled = false;
        _popups = root.AddComponent<PopupController>();
        _popups.PopUpCanvas = _canvas;
        // The order of these calls decides the index: ImgBackgrounds[0] lies under level 0 and
        // ImgBackgrounds[1] under level 1, matching the levels passed to Add.
        _popups.AddBackground(root.CreateChild("Background0"));
        _popups.AddBackground(root.CreateChild("Background1"));
        Add(POPUP_TYPE.Settings, 0);
        Add(POPUP_TYPE.Generic, 0);
        Add(POPUP_TYPE.Languages, 0);
        Add(POPUP_TYPE.NoInternet, 1);
        _host.RunFrame();
    }

    [Fact]
    public void A_second_popup_of_a_busy_level_waits_and_shows_after_the_first_closes_with_its_own_content()
    {
        _popups.ShowPopUp(POPUP_TYPE.Settings);
        _popups.ShowPopUp(POPUP_TYPE.Generic, new PopupContent("Info", "Later"));

        Assert.True(_popups.IsShowing(POPUP_TYPE.Settings));
        Assert.False(_popups.IsShowing(POPUP_TYPE.Generic));
        // The title "Info" belongs to the waiting popup; an empty title here shows that queued
        // content is not written into the visible one.
        Assert.Equal(string.Empty, _views[POPUP_TYPE.Settings].TxtTitle!.Value);

        _popups.HidePopUp(POPUP_TYPE.Settings);

        Assert.True(_popups.IsShowing(POPUP_TYPE.Generic));
        Assert.Equal("Info", _views[POPUP_TYPE.Generic].TxtTitle!.Value);
        Assert.True(_canvas.Enabled);
        Assert.True(_popups.ImgBackgrounds[0].ActiveSelf);
    }

    [Fact]
    public void Showing_a_kind_already_visible_or_waiting_changes_nothing()
    {
        _popups.ShowPopUp(POPUP_TYPE.Generic, new PopupContent("First", "One"));
        _popups.ShowPopUp(POPUP_TYPE.Generic, new PopupContent("Second", "Two"));
        _popups.ShowPopUp(POPUP_TYPE.Languages, new PopupContent("Wait", "A"));
        // Languages already waits behind Generic, so this call neither queues it twice nor
        // replaces "Wait". A second entry would reopen it after the hide below and leave the
        // canvas on.
        _popups.ShowPopUp(POPUP_TYPE.Languages, new PopupContent("Again", "B"));

        Assert.Equal("First", _views[POPUP_TYPE.Generic].TxtTitle!.Value);
        _popups.HidePopUp(POPUP_TYPE.Generic);
        Assert.Equal("Wait", _views[POPUP_TYPE.Languages].TxtTitle!.Value);
        _popups.HidePopUp(POPUP_TYPE.Languages);
        Assert.False(_canvas.Enabled);
        Assert.False(_popups.ImgBackgrounds[0].ActiveSelf);
    }

    [Fact]
    public void Popups_of_different_levels_show_together_each_over_its_own_background()
    {
        _popups.ShowPopUp(POPUP_TYPE.Settings);
        // The event shows NoInternet on level 1, which the busy level 0 does not hold back.
        EventManager.TriggerEvent(EVENT_TYPE.SERVER_CONNECTIONLOST);

        Assert.True(_popups.IsShowing(POPUP_TYPE.Settings));
        Assert.True(_popups.IsShowing(POPUP_TYPE.NoInternet));
        Assert.All(_popups.ImgBackgrounds, background => Assert.True(background.ActiveSelf));

        EventManager.TriggerEvent(EVENT_TYPE.SERVER_CONNECTIONRETURN);
        Assert.False(_popups.IsShowing(POPUP_TYPE.NoInternet));
        Assert.False(_popups.ImgBackgrounds[1].ActiveSelf);
        Assert.True(_popups.IsShowing(POPUP_TYPE.Settings));
    }

    [Fact]
    public void Hiding_a_kind_that_is_waiting_or_absent_leaves_the_visible_popup_of_its_level()
    {
        _popups.ShowPopUp(POPUP_TYPE.Settings);
        _popups.ShowPopUp(POPUP_TYPE.Generic);

        _popups.HidePopUp(POPUP_TYPE.Languages);
        // Generic is only waiting here, so hiding it removes its queue entry and leaves Settings
        // visible.
        _popups.HidePopUp(POPUP_TYPE.Generic);
        Assert.True(_popups.IsShowing(POPUP_TYPE.Settings));

        _popups.HidePopUp(POPUP_TYPE.Settings);
        Assert.False(_popups.IsShowing(POPUP_TYPE.Generic), "the waiting popup was taken out of the queue");
        Assert.False(_canvas.Enabled);
    }

    [Fact]
    public void Hiding_all_popups_empties_the_queues_and_leaves_the_canvas_on_until_the_next_hide()
    {
        _popups.ShowPopUp(POPUP_TYPE.Settings);
        _popups.ShowPopUp(POPUP_TYPE.Generic);
        _popups.ShowPopUp(POPUP_TYPE.NoInternet);

        _popups.HideAllPopUps();

        Assert.DoesNotContain(_popups.PopUps, popup => popup.IsActive);
        Assert.All(_popups.ImgBackgrounds, background => Assert.False(background.ActiveSelf));
        Assert.True(_canvas.Enabled);
        // Nothing is visible any more, yet this call still finds the levels empty and switches the
        // canvas off.
        _popups.HidePopUp(POPUP_TYPE.Settings);
        Assert.False(_canvas.Enabled);
        // Generic was waiting before HideAllPopUps. A leftover queue entry would make this request
        // count as a duplicate and be ignored, so its showing proves the queue was emptied.
        _popups.ShowPopUp(POPUP_TYPE.Generic);
        Assert.True(_popups.IsShowing(POPUP_TYPE.Generic));
    }

    [Fact]
    public void A_close_button_hides_its_own_popup()
    {
        _popups.ShowPopUp(POPUP_TYPE.Settings);

        _views[POPUP_TYPE.Settings].BtnClose!.Click();

        Assert.False(_popups.IsShowing(POPUP_TYPE.Settings));
    }

    public void Dispose() => GameTestHost.TearDown(_host);

    /// <summary>
    /// Builds a popup as a child of the controller's object. Type and PopUpOrder are set before
    /// AddPopUp receives the element, and PopUpOrder is the level whose queue and background it
    /// uses.
    /// </summary>
    private void Add(POPUP_TYPE type, int level)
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
