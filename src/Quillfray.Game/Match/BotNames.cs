using System.Collections.ObjectModel;

namespace Quillfray.Game.Match;

/// <summary>The display names the bot plays under: person-like, 5 to 17 characters.</summary>
public static class BotNames
{
    /// <summary>62 names; 61 are a given and a family name, one a single word, four carry accented letters.</summary>
    public static readonly ReadOnlyCollection<string> All = new(
    [
        "Lena Hartmann", "Oscar Delgado", "Maya Lindqvist", "Tom Becker", "Sofia Marino", "Lucas Ferreira",
        "Emma Janssen", "Noah Whitfield", "Clara Dubois", "Hugo Navarro", "Nora Berglund", "Felix Morgan",
        "Iris Castell", "Leo Santoro", "Ava Brennan", "Marco Vidal", "Julia Kowal", "Samuel Ortega",
        "Elena Rossi", "Max Holloway", "Paula Serra", "Oliver Grant", "Ines Moreau", "Daniel Weber",
        "Lucia Romero", "Jonas Eriksson", "Chloe Bennett", "Pablo Herrera", "Anna Visser", "Ethan Clarke",
        "Marta Puig", "Liam Foster", "Greta Sandberg", "Adrian Costa", "Zoe Mitchell", "Victor Lambert",
        "Alba Etxeberria", "Nils Andersen", "Laura Bianchi", "Owen Parker", "Carla Mendes", "Finn Gallagher",
        "Rosa Molina", "Erik Nyström", "Eva Kramer", "Diego Alonso", "Lily Sanders", "Mateo Cruz",
        "Ida Johansson", "Ruben Vos", "Hanna Schulz", "Simon Dupont", "Nuria Soler", "Jack Sullivan",
        "Alice Fontaine", "Bruno Galli", "Amaia Iriarte", "Theo Richter", "Sara Ibáñez", "Noé Martin",
        "Mia Åkesson", "Kestrel",
    ]);
}
