/*
 * Settles culture data, parses the command line against the board languages' names, then runs the
 * app and returns its exit code.
 */
using Quillfray.Desktop;
using Quillfray.Desktop.CommandLine;
using Quillfray.Desktop.Platform;
using Quillfray.Words;

// First, before anything reads a culture.
if (CultureDataCheck.FallBackWhenMissing() is { } missingCultureData)
{
    Console.Error.WriteLine(missingCultureData);
}

var languages = BoardLanguages.All.Select(language => language.ToString()).ToArray();
var options = new DesktopCommandLine(languages).Parse(args, Console.Out, Console.Error, out var exitCode);
// Null options end the process with the parser's exit code, without starting the app.
return options is null ? exitCode : await DesktopApp.RunAsync(options);
