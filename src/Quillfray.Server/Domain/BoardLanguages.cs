namespace Quillfray.Server.Domain;

/// <summary>The twelve board languages, by the names the game sends.</summary>
public static class BoardLanguages
{
    public static IReadOnlyList<string> Names { get; } = ["ES", "EN_UK", "EN_US", "FR", "DE", "IT", "SV", "PT_PT", "PT_BR", "NL", "CA", "EU"];

    public static bool IsKnown(string? name) => name is not null && Names.Contains(name, StringComparer.Ordinal);
}
