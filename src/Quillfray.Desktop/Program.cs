/*
 * Parses the command line against the board languages, then runs the game or returns the parser's
 * exit code.
 */
using Quillfray.Desktop;
using Quillfray.Desktop.CommandLine;
using Quillfray.Words;

var languages = BoardLanguages.All.Select(language => language.ToString()).ToArray();
var options = new DesktopCommandLine(languages).Parse(args, Console.Out, Console.Error, out var exitCode);
return options is null ? exitCode : await DesktopApp.RunAsync(options);
