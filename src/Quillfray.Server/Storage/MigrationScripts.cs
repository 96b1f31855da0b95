/*
 * Turns the .sql files embedded in the assembly into a version-ordered list, from which a caller
 * can run the ones above its current schema version. Load picks the resources under the folder's
 * prefix, takes the version from the digits before the first underscore and has ReadResource fetch
 * the text. Nothing is cached, so each call reads the resources again.
 */
using System.Globalization;
using System.Reflection;

namespace Quillfray.Server.Storage;

/// <summary>One versioned schema change: scripts are named "NNNN_description.sql" and applied in version order.</summary>
public sealed record MigrationScript(int Version, string Name, string Sql);

/// <summary>Loads the migration scripts embedded in this assembly under a folder (e.g. "Storage/Sqlite/Migrations").</summary>
public static class MigrationScripts
{
    /// <summary>The scripts of <paramref name="folder"/>, ordered by version; versions must be unique.</summary>
    public static IReadOnlyList<MigrationScript> Load(string folder)
    {
        var assembly = typeof(MigrationScripts).Assembly;
        // Manifest names use dots between folders, so "Storage/Sqlite/Migrations" becomes
        // "Storage.Sqlite.Migrations." after the assembly name; the closing dot keeps out a folder
        // whose name merely begins the same.
        var prefix = assembly.GetName().Name + "." + folder.Replace('/', '.').Replace('\\', '.') + ".";
        var scripts = new List<MigrationScript>();
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(prefix, StringComparison.Ordinal) || !resource.EndsWith(".sql", StringComparison.Ordinal))
            {
                continue;
            }

            var name = resource[prefix.Length..];
            // NumberStyles.None admits digits only: "0012_x.sql" gives 12, while a sign, a space
            // or a missing underscore throws instead of skipping the script.
            var version = int.Parse(name.AsSpan(0, name.IndexOf('_', StringComparison.Ordinal)), NumberStyles.None, CultureInfo.InvariantCulture);
            scripts.Add(new MigrationScript(version, name, ReadResource(assembly, resource)));
        }

        scripts.Sort((a, b) => a.Version.CompareTo(b.Version));
        // Sorting puts equal versions side by side, so comparing neighbours is enough.
        for (var i = 1; i < scripts.Count; i++)
        {
            if (scripts[i].Version == scripts[i - 1].Version)
            {
                throw new InvalidOperationException($"Two migrations share version {scripts[i].Version}.");
            }
        }

        return scripts;
    }

    private static string ReadResource(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"Missing embedded migration {resource}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
