/*
 * Climbs from the test output folder towards the drive root until a folder holds Quillfray.slnx;
 * the search runs once, when Root is initialised, so a failure reaches callers as a
 * TypeInitializationException wrapping the InvalidOperationException.
 */
namespace Quillfray.Game.Tests.Localisation;

/// <summary>Where the repository's shipped files are, found from the test's output folder.</summary>
internal static class RepositoryPaths
{
    public static readonly string Root = FindRoot();

    public static string Assets => Path.Combine(Root, "assets");

    private static string FindRoot()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory != null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Quillfray.slnx")))
            {
                return directory.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (with Quillfray.slnx) is not above " + AppContext.BaseDirectory);
    }
}
