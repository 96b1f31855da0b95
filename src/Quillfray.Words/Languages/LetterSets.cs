using System.Globalization;

namespace Quillfray.Words;

/// <summary>
/// The tile faces of every board language.
/// </summary>
/// <remarks>
/// Points are the usual word-game letter values of each language; a letter that the language's classic tile set
/// lacks but its words use (Spanish K and W, Catalan Y) is valued like the language's other rare letters. Basque
/// has no classic values: its points follow the letter frequencies of its list (1 from 5 %, 2 from 3 %, 3 from
/// 1.5 %, 4 from 0.75 %, 8 below). "QU" is one face wherever Q is (almost) always followed by U (every language
/// here that has Q), worth what Q usually is; there is then no bare "Q". Drawing weights are the frequencies of the
/// faces in the language's word list, per thousand faces, at least 1.
/// </remarks>
public static class LetterSets
{
    // Each face as its text, its points, a colon and its drawing weight ("A1:77 QU10:2"). The lines are printed
    // by the word-list builder (tools/build-wordlists.sh) from the lists it writes.
    private static readonly Dictionary<BoardLanguage, string> s_faceTables = new()
    {
        [BoardLanguage.ES] = "A1:163 B3:22 C3:42 D2:40 E1:120 F4:9 G2:13 H4:8 I1:76 J8:5 K8:1 L1:39 M3:34 N1:62 O1:69 P3:20 QU5:3 R1:93 S1:98 T1:40 U1:22 V4:8 W8:1 X8:2 Y4:1 Z10:8 Ñ8:2",
        [BoardLanguage.EN_UK] = "A1:78 B3:19 C3:42 D2:35 E1:114 F4:13 G2:28 H4:23 I1:89 J8:2 K5:8 L1:54 M3:28 N1:68 O1:65 P3:29 QU10:2 R1:72 S1:87 T1:68 U1:32 V4:10 W4:8 X8:3 Y4:17 Z10:4",
        [BoardLanguage.EN_US] = "A1:78 B3:19 C3:43 D2:35 E1:114 F4:13 G2:28 H4:24 I1:87 J8:2 K5:9 L1:54 M3:28 N1:68 O1:65 P3:30 QU10:2 R1:72 S1:86 T1:68 U1:32 V4:10 W4:8 X8:3 Y4:17 Z10:4",
        [BoardLanguage.FR] = "A1:97 B3:15 C3:35 D2:23 E1:148 F4:13 G2:16 H4:13 I1:95 J8:2 K10:1 L1:41 M2:26 N1:73 O1:61 P3:24 QU8:5 R1:86 S1:101 T1:69 U1:31 V4:9 W10:1 X10:3 Y10:4 Z10:10",
        [BoardLanguage.DE] = "A1:51 B3:24 C4:28 D1:30 E1:180 F4:20 G2:35 H2:41 I1:59 J6:1 K4:19 L2:42 M3:27 N1:86 O2:21 P4:14 QU10:1 R1:83 S1:75 T1:75 U1:34 V6:9 W3:10 X8:1 Y10:1 Z3:13 Ä6:8 Ö8:3 Ü6:8",
        [BoardLanguage.IT] = "A1:126 B5:12 C2:52 D5:24 E1:112 F5:12 G8:28 H8:4 I1:133 L3:73 M3:35 N3:53 O1:69 P5:20 QU10:1 R2:61 S2:53 T2:85 U3:15 V5:20 Z8:14",
        [BoardLanguage.SV] = "A1:93 B4:18 C8:8 D1:35 E1:88 F3:18 G2:36 H2:11 I1:50 J7:8 K2:41 L1:52 M2:27 N1:91 O2:39 P4:24 R1:95 S1:102 T1:74 U4:21 V3:18 X8:2 Y7:9 Z10:1 Ä3:18 Å4:10 Ö4:12",
        [BoardLanguage.PT_PT] = "A1:156 B3:13 C2:38 D2:38 E1:116 F4:12 G4:14 H4:9 I1:89 J5:3 L2:29 M1:47 N3:45 O1:70 P2:21 QU6:3 R1:93 S1:106 T1:43 U1:23 V4:18 X8:3 Z8:9 Ç3:3",
        [BoardLanguage.PT_BR] = "A1:153 B3:14 C2:38 D2:45 E1:101 F4:12 G4:14 H4:16 I1:93 J5:3 L2:32 M1:41 N3:56 O1:86 P2:20 QU6:3 R1:78 S1:96 T1:45 U1:22 V4:12 X8:3 Z8:12 Ç3:4",
        [BoardLanguage.NL] = "A1:69 B3:21 C5:21 D2:43 E1:167 F4:12 G3:36 H4:19 I1:66 J4:14 K3:31 L3:47 M3:24 N1:77 O1:60 P3:25 QU10:1 R2:77 S2:59 T2:66 U4:26 V4:18 W5:11 X8:1 Y8:2 Z4:8",
        [BoardLanguage.CA] = "A1:118 B3:15 C2:36 D2:28 E1:136 F4:13 G3:20 H8:2 I1:90 J8:6 L1:45 M2:38 N1:62 O1:54 P3:22 QU8:6 R1:80 S1:114 T1:52 U1:33 V4:13 X10:7 Y8:2 Z8:5 Ç10:1",
        [BoardLanguage.EU] = "A1:133 B3:17 D3:22 E1:99 F8:6 G3:25 H4:8 I1:95 J8:3 K1:70 L2:33 M3:17 N1:70 O1:108 P3:23 R1:74 S2:27 T1:66 U2:41 X4:10 Z2:46 Ñ8:8",
    };

    private static readonly Lazy<LetterSet>[] s_sets =
        BoardLanguages.All.Select(language => new Lazy<LetterSet>(() => Create(language))).ToArray();

    /// <summary>The letter set of a board language (built once, shared, immutable).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a defined board language.</exception>
    public static LetterSet For(BoardLanguage language) =>
        (int)language >= 0 && (int)language < s_sets.Length
            ? s_sets[(int)language].Value
            : throw new ArgumentOutOfRangeException(nameof(language), language, "Not a board language.");

    private static LetterSet Create(BoardLanguage language) => Build(language, s_faceTables[language]);

    private static LetterSet Build(BoardLanguage language, string table)
    {
        var faces = table.Split(' ').Select(ParseFace).OrderBy(face => face.Text, StringComparer.Ordinal).ToArray();
        var alphabet = new string(faces.SelectMany(face => face.Text).Distinct().Order().ToArray());
        var faceTexts = faces.Select(face => face.Text).ToHashSet(StringComparer.Ordinal);
        var normaliser = new WordNormaliser(
            alphabet,
            qNeedsU: faceTexts.Contains("QU") && !faceTexts.Contains("Q"),
            joinsGeminatedL: language == BoardLanguage.CA,
            keepsCapitalisedEntries: language == BoardLanguage.DE);
        return new LetterSet(language, alphabet, faces, normaliser);
    }

    private static LetterFace ParseFace(string entry)
    {
        var pointsAt = entry.AsSpan().IndexOfAnyInRange('0', '9');
        var weightAt = entry.IndexOf(':', StringComparison.Ordinal);
        return new LetterFace(
            entry[..pointsAt],
            Weight: int.Parse(entry.AsSpan(weightAt + 1), CultureInfo.InvariantCulture),
            Points: int.Parse(entry.AsSpan(pointsAt, weightAt - pointsAt), CultureInfo.InvariantCulture));
    }
}
