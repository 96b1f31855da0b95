using System.Globalization;

namespace Quillfray.Words;

/// <summary>
/// The tile faces of every board language.
/// </summary>
/// <remarks>
/// Points are the usual word-game letter values of each language; letters that a language's classic tile set
/// lacks but its words use are valued like its other rare letters. "QU" is one face wherever Q is (almost) always
/// followed by U, and is worth what Q usually is; there is then no bare "Q". Drawing weights are the letter
/// frequencies of the language's word list in letters per thousand (at least 1; the weight of "QU" is that of Q),
/// printed by the word-list builder when the lists are rebuilt.
/// </remarks>
public static class LetterSets
{
    private static readonly Lazy<LetterSet>[] s_sets =
        BoardLanguages.All.Select(language => new Lazy<LetterSet>(() => Create(language))).ToArray();

    /// <summary>The letter set of a board language (built once, shared, immutable).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a defined board language.</exception>
    public static LetterSet For(BoardLanguage language) =>
        (int)language >= 0 && (int)language < s_sets.Length
            ? s_sets[(int)language].Value
            : throw new ArgumentOutOfRangeException(nameof(language), language, "Not a board language.");

    private static LetterSet Create(BoardLanguage language) => language switch
    {
        BoardLanguage.EN_UK or BoardLanguage.EN_US => Build(
            language,
            "A1 B3 C3 D2 E1 F4 G2 H4 I1 J8 K5 L1 M3 N1 O1 P3 QU10 R1 S1 T1 U1 V4 W4 X8 Y4 Z10",
            "A77 B19 C41 D33 E112 F12 G27 H25 I89 J2 K9 L53 M29 N68 O67 P31 QU2 R70 S93 T67 U33 V9 W7 X3 Y17 Z5"),
        BoardLanguage.ES => Build(
            language,
            "A1 B3 C3 D2 E1 F4 G2 H4 I1 J8 K8 L1 M3 N1 Ñ8 O1 P3 QU5 R1 S1 T1 U1 V4 W8 X8 Y4 Z10",
            "A157 B19 C55 D42 E98 F11 G17 H9 I82 J6 K1 L47 M31 N62 Ñ3 O92 P23 QU4 R93 S42 T54 U31 V10 W1 X2 Y1 Z8"),
        BoardLanguage.FR => Build(
            language,
            "A1 B3 C3 D2 E1 F4 G2 H4 I1 J8 K10 L1 M2 N1 O1 P3 QU8 R1 S1 T1 U1 V4 W10 X10 Y10 Z10",
            "A98 B14 C34 D24 E149 F13 G16 H11 I95 J2 K1 L40 M24 N74 O59 P23 QU5 R87 S100 T68 U36 V10 W1 X2 Y3 Z11"),
        BoardLanguage.DE => Build(
            language,
            "A1 Ä6 B3 C4 D1 E1 F4 G2 H2 I1 J6 K4 L2 M3 N1 O2 Ö8 P4 QU10 R1 S1 T1 U1 Ü6 V6 W3 X8 Y10 Z3",
            "A51 Ä8 B24 C29 D30 E176 F20 G36 H42 I62 J1 K18 L41 M27 N87 O22 Ö3 P14 QU1 R82 S78 T74 U36 Ü7 V9 W10 X1 Y1 Z13"),
        BoardLanguage.IT => Build(
            language,
            "A1 B5 C2 D5 E1 F5 G8 H8 I1 L3 M3 N3 O1 P5 QU10 R2 S2 T2 U3 V5 Z8",
            "A119 B19 C43 D24 E113 F13 G23 H6 I108 L33 M36 N59 O86 P26 QU1 R90 S72 T73 U20 V24 Z12"),
        BoardLanguage.SV => Build(
            language,
            "A1 Å4 Ä3 B4 C8 D1 E1 F3 G2 H2 I1 J7 K2 L1 M2 N1 O2 Ö4 P4 R1 S1 T1 U4 V3 X8 Y7 Z10",
            "A116 Å12 Ä15 B17 C7 D36 E104 F15 G34 H8 I66 J5 K41 L48 M25 N97 O43 Ö12 P23 R93 S93 T78 U23 V17 X2 Y10 Z1"),
        BoardLanguage.PT_PT or BoardLanguage.PT_BR => Build(
            language,
            "A1 B3 C2 Ç3 D2 E1 F4 G4 H4 I1 J5 L2 M1 N3 O1 P2 QU6 R1 S1 T1 U1 V4 X8 Z8",
            "A157 B13 C38 Ç3 D38 E114 F12 G13 H8 I89 J3 L29 M46 N46 O69 P21 QU3 R94 S105 T43 U26 V17 X3 Z9"),
        BoardLanguage.NL => Build(
            language,
            "A1 B3 C5 D2 E1 F4 G3 H4 I1 J4 K3 L3 M3 N1 O1 P3 QU10 R2 S2 T2 U4 V4 W5 X8 Y8 Z4",
            "A68 B20 C21 D42 E166 F12 G37 H20 I70 J13 K29 L46 M24 N80 O58 P25 QU1 R77 S61 T66 U25 V18 W11 X1 Y2 Z8"),
        BoardLanguage.CA => Build(
            language,
            "A1 B3 C2 Ç10 D2 E1 F4 G3 H8 I1 J8 L1 M2 N1 O1 P3 QU8 R1 S1 T1 U1 V4 X10 Y8 Z8",
            "A121 B16 C34 Ç1 D29 E141 F12 G20 H2 I86 J7 L45 M37 N63 O48 P21 QU6 R86 S108 T49 U40 V15 X7 Y2 Z5"),
        BoardLanguage.EU => Build(
            language,
            "A1 B3 D2 E1 F8 G3 H4 I1 J8 K2 L2 M3 N1 Ñ10 O1 P5 R1 S2 T1 U1 X4 Z2",
            "A140 B20 D30 E90 F5 G20 H10 I80 J3 K40 L30 M20 N60 Ñ1 O50 P10 R70 S30 T60 U50 X10 Z30"),
        _ => throw new ArgumentOutOfRangeException(nameof(language), language, "Not a board language."),
    };

    // Faces come as "A1 B3 QU10": the face text followed by its points; weights as "A77 QU2" likewise.
    private static LetterSet Build(BoardLanguage language, string points, string weights)
    {
        var pointsByFace = ParseTable(points);
        var weightsByFace = ParseTable(weights);
        if (!pointsByFace.Keys.Order(StringComparer.Ordinal).SequenceEqual(weightsByFace.Keys.Order(StringComparer.Ordinal)))
        {
            throw new InvalidOperationException($"The points and weights of {language} name different faces.");
        }

        var faces = pointsByFace
            .OrderBy(pair => pair.Key, StringComparer.Ordinal)
            .Select(pair => new LetterFace(pair.Key, weightsByFace[pair.Key], pair.Value))
            .ToArray();
        var alphabet = new string(faces.SelectMany(face => face.Text).Distinct().Order().ToArray());
        var hasQuFace = pointsByFace.ContainsKey("QU") && !pointsByFace.ContainsKey("Q");
        var normaliser = new WordNormaliser(
            alphabet,
            qNeedsU: hasQuFace,
            joinsGeminatedL: language == BoardLanguage.CA,
            keepsCapitalisedEntries: language == BoardLanguage.DE);
        return new LetterSet(language, alphabet, faces, normaliser);
    }

    private static Dictionary<string, int> ParseTable(string table)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in table.Split(' '))
        {
            var digitsAt = entry.AsSpan().IndexOfAnyInRange('0', '9');
            result.Add(entry[..digitsAt], int.Parse(entry.AsSpan(digitsAt), CultureInfo.InvariantCulture));
        }

        return result;
    }
}
