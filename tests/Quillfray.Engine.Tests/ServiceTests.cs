/*
 * Checks the engine's small services one by one: text resources, preferences, silent audio,
 * texture headers, the data folder and the clock. Tests that touch the disk work inside a
 * temporary folder that is created for each test instance and deleted by Dispose. Tests that
 * depend on time step a headless host or a manual clock, so their results come from simulated
 * seconds and not from how fast the machine runs.
 */
using Quillfray.Engine.Hosting;
using Quillfray.Engine.Services;
using Quillfray.Engine.Timing;

namespace Quillfray.Engine.Tests;

public sealed class ServiceTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("quillfray-resources-").FullName;

    [Fact]
    public void File_resources_read_by_path_without_extension()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Lang"));
        File.WriteAllText(Path.Combine(_root, "Lang", "en.txt"), "PLAY:Play");
        // This file has no extension, so the lookup must accept the exact name as well as the name
        // with .txt added; a path that matches neither gives null.
        File.WriteAllText(Path.Combine(_root, "Lang", "raw"), "as is");
        var resources = new FileResources(_root);

        Assert.Equal("PLAY:Play", resources.LoadText("Lang/en"));
        Assert.Equal("as is", resources.LoadText("Lang/raw"));
        Assert.Null(resources.LoadText("Lang/xx"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Lang/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("  ")]
    public void File_resources_refuse_paths_that_leave_their_folder(string path)
    {
        var inside = Path.Combine(_root, "inside");
        Directory.CreateDirectory(inside);
        // The file sits one level above the resource folder, so both relative paths would resolve
        // to it once .txt is added. A null result therefore shows that the path was refused, not
        // merely that nothing was there.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "hidden");

        Assert.Null(new FileResources(inside).LoadText(path));
    }

    [Fact]
    public void Memory_preferences_keep_ints_and_strings_apart_and_fall_back_to_defaults()
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt("sound", 1);
        preferences.SetString("name", "Ana");

        Assert.Equal(1, preferences.GetInt("sound"));
        // Asking for a key with the other type counts as a miss: "name" holds a string, so the
        // integer read returns the given default of 7.
        Assert.Equal(7, preferences.GetInt("name", 7));
        Assert.Equal("fallback", preferences.GetString("sound", "fallback"));
        Assert.True(preferences.HasKey("name"));

        preferences.DeleteKey("name");
        preferences.Save();
        Assert.False(preferences.HasKey("name"));
        // The counter follows calls to Save; the two sets and the delete before it add nothing.
        Assert.Equal(1, preferences.SaveCount);
    }

    [Fact]
    public void Silent_audio_records_plays_and_ends_a_clip_after_its_length_divided_by_its_pitch()
    {
        var host = new HeadlessHost();
        // 44100 samples at 44100 per second last one second, and pitch 2 halves that to 0.5. The
        // clip is thus still playing after 0.4 seconds and over after 0.6.
        host.Audio.RegisterClip(new AudioClip("LetterFX", new float[44100], 44100));
        var source = host.Audio.CreateSource();
        source.Clip = host.Audio.GetClip("LetterFX");
        source.Pitch = 2f;

        source.Play();
        host.Step(0.4);
        Assert.True(source.IsPlaying);
        host.Step(0.2);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        host.Step(5);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        // Two calls to Play count as two, although the looping clip ran through about ten times in
        // its five seconds.
        Assert.Equal(2, host.Audio.CountPlays("LetterFX"));
    }

    [Fact]
    public void Headless_textures_read_png_and_jpeg_sizes_and_refuse_other_bytes()
    {
        var textures = new HeadlessTextures();
        byte[] png =
        [
            0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
            0, 0, 0, 200, 0, 0, 0, 100,
        ];
        byte[] jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 11, 8, 0, 50, 0, 64, 3, 0, 0];

        // Neither array carries pixel data, so the size has to come from the image header alone.
        Assert.True(textures.TryLoad(png, out var picture));
        Assert.Equal((200, 100), (picture.Width, picture.Height));
        Assert.True(textures.TryLoad(jpeg, out var photo));
        Assert.Equal((64, 50), (photo.Width, photo.Height));
        Assert.False(textures.TryLoad("<html>not found</html>"u8, out var none));
        Assert.False(none.IsValid);

        textures.Release(picture);
        // Two textures loaded and one released leave one; the refused bytes never counted.
        Assert.Equal(1, textures.LiveCount);
    }

    [Fact]
    public void The_data_folder_is_made_when_first_asked_for()
    {
        var folder = Path.Combine(_root, "data");
        var host = new HeadlessHost(dataDirectory: folder);
        Assert.False(Directory.Exists(folder));

        // Reading the property is what creates the folder, so the check that it is absent has to
        // come first.
        Assert.Equal(folder, host.Runtime.DataDirectory);
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void Stepping_seven_seconds_at_sixty_frames_runs_420_frames_of_game_and_real_time()
    {
        var host = new HeadlessHost();

        host.Step(7);

        // 7 seconds at 60 frames each make 420. The times are compared to four decimals because
        // they are sums of many frame steps.
        Assert.Equal(420, host.Clock.FrameCount);
        Assert.Equal(7.0, host.Clock.Time, 4);
        Assert.Equal(7.0, host.Clock.RealtimeSinceStartup, 4);
    }

    [Fact]
    public void Time_scale_slows_game_time_only_and_refuses_negative_values()
    {
        var clock = new ManualClock { FrameDelta = 0.1f, TimeScale = 0.5f };

        clock.BeginFrame();
        clock.AdvanceRealTime(1);

        // Game time gets 0.1 × 0.5 = 0.05 for the frame, while unscaled time keeps 0.1. Real time
        // adds the frame to the extra second, 0.1 + 1 = 1.1, and the scale does not touch it.
        Assert.Equal(0.05f, clock.DeltaTime, 5);
        Assert.Equal(0.1f, clock.UnscaledDeltaTime, 5);
        Assert.Equal(1.1, clock.RealtimeSinceStartup, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = -1f);
    }

    /// <summary>
    /// Deletion is recursive because tests leave files and subfolders behind.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);
}
