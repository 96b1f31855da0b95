/*
 * Turns each language's text word list into a compact lexicon, returning 0 on success, 1 at the
 * first WordListException and 2 on a wrong argument count.
 */
using Quillfray.Words;

// Writes <LANG>.lexicon for every <LANG>.txt.gz of the list folder into the output folder.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: LexiconCompiler <word-list folder> <output folder>");
    return 2;
}

Directory.CreateDirectory(args[1]);
foreach (var language in BoardLanguages.All)
{
    var listPath = WordListFiles.PathOf(language, args[0]);
    // A missing list is skipped without a message or a failing exit code.
    if (!File.Exists(listPath))
    {
        continue;
    }

    try
    {
        CompactLexiconFile.Write(Lexicon.LoadText(language, args[0]), listPath, CompactLexiconFile.PathOf(language, args[1]));
    }
    catch (WordListException error)
    {
        Console.Error.WriteLine($"LexiconCompiler: {error.Message}");
        return 1;
    }
}

return 0;
