namespace Quillfray.Game.Player;

/// <summary>Friendly generated guest names ("SunnyOtter27"), each of which passes the name rule.</summary>
public static class GuestNames
{
    private static readonly string[] Adjectives = ["Sunny", "Swift", "Lucky", "Brave", "Merry", "Clever", "Jolly", "Bright", "Cosy", "Nimble"];

    private static readonly string[] Animals = ["Otter", "Fox", "Lark", "Panda", "Koala", "Robin", "Wren", "Badger", "Heron", "Lynx"];

    /// <summary>A name drawn with <paramref name="random"/>.</summary>
    public static string Generate(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return string.Concat(Adjectives[random.Next(Adjectives.Length)], Animals[random.Next(Animals.Length)],
            random.Next(10, 100).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Every name <see cref="Generate"/> can make, without its number (for checks).</summary>
    public static IEnumerable<string> AllStems() => Adjectives.SelectMany(_ => Animals, (adjective, animal) => adjective + animal);
}
