/*
 * Puts the words commands directly on the root command and exits with their code.
 */
using System.CommandLine;
using Quillfray.Words.Commands;

var root = new RootCommand("Quillfray words: generate and solve boards of the board languages.");
WordsCommands.AddTo(root);
return WordsCommands.Invoke(root, args, Console.Out, Console.Error);
