namespace Quillfray.Desktop;

/// <summary>The board languages a practice match can be played in.</summary>
internal static class BoardLanguages
{
    public static IReadOnlyList<string> All { get; } =
        ["ES", "EN_UK", "EN_US", "FR", "DE", "IT", "SV", "PT_PT", "PT_BR", "NL", "CA", "EU"];
}
