/*
 * Passes the command line to ServerCommands and exits with its result.
 */
using Quillfray.Server.Cli;

return await ServerCommands.RunAsync(args);
