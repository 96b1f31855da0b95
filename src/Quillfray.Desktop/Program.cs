using Quillfray.Desktop;
using Quillfray.Desktop.CommandLine;

var options = new DesktopCommandLine(BoardLanguages.All).Parse(args, Console.Out, Console.Error, out var exitCode);
return options is null ? exitCode : DesktopApp.Run(options);
