/*
 * Checks error reporting, the action log and the remote files against a BackendFixture whose data
 * directory is a fresh temporary folder. A test scripts the answers by endpoint name, lets the
 * game run until it is idle or a condition holds, then compares popups, request bodies and the
 * files left on disk. The popup hooks and the signing text are static, so the constructor sets
 * them for each test and Dispose clears the hooks.
 */
using Quillfray.Game.Backend;
using Quillfray.Game.Core;

namespace Quillfray.Game.Tests.Backend;

/// <summary>The error reporter, the action log and the remote files.</summary>
public sealed class ServicesTests : IDisposable
{
    private readonly BackendFixture _game;
    private readonly string _folder = Directory.CreateTempSubdirectory("quillfray-files-").FullName;
    private readonly List<string> _popups = [];

    public ServicesTests()
    {
        _game = new BackendFixture(dataDirectory: _folder);
        ErrorController.ShowGenericPopup = (title, message) => _popups.Add(title + ": " + message);
        ErrorController.ShowSomethingWrongPopup = () => _popups.Add("something wrong");
        // Local files are signed and verified with this static text, so it has to be set before a
        // test writes one.
        GenericFunctions.SigningText = "signing";
    }

    public void Dispose()
    {
        ErrorController.ShowGenericPopup = null;
        ErrorController.ShowSomethingWrongPopup = null;
        _game.Dispose();
        // The folder goes last, after the fixture that was given it has been disposed.
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(Constants.ErrorCodeVersion, true, "Version: There is a new version in the store! Go for it!", false)]
    [InlineData(Constants.ErrorCodeGetBoard, false, null, true)]
    [InlineData(Constants.ErrorCodeGetBoard, true, "something wrong", true)]
    public async Task An_error_event_is_reported_and_shows_the_popup_it_asks_for(int code, bool popup, string? shown, bool reported)
    {
        await _game.LogIn(new() { ["reportAppError"] = """{"outcome":"ok"}""", ["setUserData"] = "{}" });
        await _game.UntilIdle();

        // The version code shows its own text and sends no report, while the board code is
        // reported whether or not it asks for a popup.
        EventManager.TriggerEvent(GameEvent.ErrorRaised, new EventParam { IntValue = code, StringValue = "can't load", BoolValue = popup });
        await _game.UntilIdle();

        Assert.Equal(shown is null ? [] : [shown], _popups);
        // SingleOrDefault throws on a second report, so a duplicate fails the test too.
        var report = _game.Transport.Calls.Where(call => call.Url.Segments[^1] == "reportAppError").Select(FakeTransport.Body).SingleOrDefault();
        Assert.Equal(reported, report is not null);
        if (report is not null)
        {
            // The apostrophe survives in the report, unlike in the action log, and the numeric
            // code travels as a string.
            Assert.Equal($$"""{"version":"2.3.1","errormessage":"can't load","function":"","type":"{{code}}"}""", report);
        }
    }

    [Fact]
    public void An_action_log_line_has_its_tag_and_loses_its_apostrophes()
    {
        CommonFunctions.SaveActionLog("can't connect", "ERROR");

        Assert.Equal("[ERROR] - cant connect\r\n", File.ReadAllText(Path.Combine(_folder, CommonFunctions.ActionLogFile)));
    }

    [Fact]
    public async Task A_synchronisation_downloads_only_missing_or_changed_files_and_stores_them_signed()
    {
        // Both files start with the same signed text, so what sets them apart is their entry in
        // the version list: stale.txt is listed with version 2 and hash 00.
        File.WriteAllText(Path.Combine(_folder, "kept.txt"), GenericFunctions.EncryptWithSignature("old", true));
        File.WriteAllText(Path.Combine(_folder, "stale.txt"), GenericFunctions.EncryptWithSignature("old", true));
        await _game.LogIn(new()
        {
            ["setUserData"] = "{}",
            ["getFilesVersion"] = """{"files":{"kept.txt":{"fileid":"kept.txt","version":1,"hash":""},"stale.txt":{"fileid":"stale.txt","version":2,"hash":"00"},"new.txt":{"fileid":"new.txt","version":1,"hash":"00"},"../evil":{"fileid":"../evil","version":1,"hash":""}}}""",
            ["getFilesContent"] = $$$"""{"s3filesContent":{"stale.txt":"{{{GenericFunctions.EncodeToBase64("fresh")}}}","new.txt":"{{{GenericFunctions.EncodeToBase64("tips")}}}","empty.txt":"","../evil":"{{{GenericFunctions.EncodeToBase64("x")}}}"}}""",
        });
        var files = _game.Session.RemoteFiles;
        var outcome = new List<string>();
        files.OnGetFilesContentComplete += () => outcome.Add("complete");
        // A failure puts its message in the same list, so the wait ends either way and the
        // assertion on the outcome shows the text.
        files.OnGetFilesContentFailed += outcome.Add;

        files.GetFilesVersion();
        await _game.Until(() => outcome.Count > 0, "the synchronisation");

        var asked = FakeTransport.Body(_game.Transport.Calls.Single(call => call.Url.Segments[^1] == "getFilesContent"));
        // The id ../evil is listed but not asked for. The scripted answer carries content for it
        // all the same, which lets the last assertion check that nothing lands in the parent
        // folder.
        Assert.Equal("""{"fileids":["stale.txt","new.txt"]}""", asked);
        Assert.Equal(["complete"], outcome);
        Assert.Equal(("old", "fresh", "tips"), (files.GetFile("kept.txt"), files.GetFile("stale.txt"), files.GetFile("new.txt")));
        // An entry that arrives with empty content leaves no file behind.
        Assert.False(File.Exists(Path.Combine(_folder, "empty.txt")));
        Assert.False(File.Exists(Path.Combine(_folder, "..", "evil")));
    }

    [Fact]
    public void A_local_file_that_does_not_verify_reads_as_false_and_an_empty_id_fails_at_once()
    {
        // The text itself holds a bar and reads back as FALSE although it was signed with the
        // current signing text. A missing file gives an empty string instead, so a caller can tell
        // the two cases apart.
        File.WriteAllText(Path.Combine(_folder, "bar.txt"), GenericFunctions.EncryptWithSignature("a|b", true));
        var failures = new List<string>();
        var files = _game.Session.RemoteFiles;
        files.OnGetFilesContentFailed += failures.Add;

        Assert.Equal("FALSE", files.GetFile("bar.txt"));
        Assert.Equal(string.Empty, files.GetFile("missing.txt"));
        // The failure is raised inside this call, without a frame, and no request enters the
        // queue.
        files.GetCachedFile(string.Empty);
        Assert.Equal([string.Empty], failures);
        Assert.Equal(0, _game.Queue.WaitingCount);
    }
}
