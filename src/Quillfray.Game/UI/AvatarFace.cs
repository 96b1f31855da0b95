using Quillfray.Engine.UI;

namespace Quillfray.Game.UI;

/// <summary>A drawn picture for a player without a photo: initials on a coloured disc.</summary>
public sealed record AvatarFace(Color Background, string Initials)
{
    private static readonly Color[] Backgrounds =
    [
        Color.FromHex("#F472B6"), Color.FromHex("#34D399"), Color.FromHex("#60A5FA"), Color.FromHex("#FBBF24"),
        Color.FromHex("#A78BFA"), Color.FromHex("#F87171"), Color.FromHex("#2DD4BF"), Color.FromHex("#FB923C"),
    ];

    /// <summary>The face of <paramref name="name"/>: the first letters of its first two words, on a colour chosen by <paramref name="index"/>.</summary>
    public static AvatarFace For(string name, int index) =>
        new(Backgrounds[(int)((uint)index % Backgrounds.Length)], InitialsOf(name));

    /// <summary>Up to two capital initials of <paramref name="name"/> ("Lena Hartmann" gives "LH"; "" gives "?").</summary>
    public static string InitialsOf(string? name)
    {
        var initials = new System.Text.StringBuilder(2);
        foreach (var word in (name ?? string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            initials.Append(char.ToUpperInvariant(word[0]));
            if (initials.Length == 2)
            {
                break;
            }
        }

        return initials.Length == 0 ? "?" : initials.ToString();
    }
}
