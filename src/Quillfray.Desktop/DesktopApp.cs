using Microsoft.Extensions.Logging;
using Quillfray.Desktop.CommandLine;
using Quillfray.Desktop.Platform;
using Quillfray.Desktop.RenderTest;
using Raylib_cs;

namespace Quillfray.Desktop;

/// <summary>The composition root of the desktop game: turns the command line into a running window.</summary>
internal static class DesktopApp
{
    public static int Run(DesktopOptions options)
    {
        using var logging = DesktopLogging.Create();
        var folders = UserFolders.ForCurrentUser(options.Profile);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        using var host = new DesktopHost(options, logging, folders, assets);

        if (options.RenderTest)
        {
            host.Textures.TryLoad(RenderTestAvatar(), out var avatar);
            host.Runtime.Scenes.Register(RenderTestScene.Name, scene => RenderTestScene.Build(scene, avatar));
            host.Runtime.Scenes.LoadNow(RenderTestScene.Name);
            host.Run(resultShown: () => false);
            return 0;
        }

        logging.CreateLogger("Quillfray.Desktop").LogError("The game screens are not part of this build yet; run with --render-test");
        return 1;
    }

    /// <summary>A small generated picture, encoded as PNG, to exercise the picture path.</summary>
    private static unsafe byte[] RenderTestAvatar()
    {
        var image = Raylib.GenImageGradientRadial(96, 96, 0.1f, new Color(253, 186, 116, 255), new Color(190, 24, 93, 255));
        try
        {
            var size = 0;
            fixed (byte* type = ".png\0"u8)
            {
                var data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
                return bytes;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
