using Microsoft.Extensions.Logging;

namespace Quillfray.Desktop;

/// <summary>
/// Logging of the desktop process: everything goes to standard error, so that standard output carries only
/// what scripts read (the match summary).
/// </summary>
internal static class DesktopLogging
{
    public static ILoggerFactory Create() => LoggerFactory.Create(Configure);

    /// <summary>One line per message on standard error, framework chatter only from warnings up.</summary>
    public static void Configure(ILoggingBuilder builder)
    {
        builder.SetMinimumLevel(LogLevel.Information);
        builder.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.AddConsole(options => options.LogToStandardErrorThreshold = LogLevel.Trace);
        builder.AddSimpleConsole(options =>
        {
            options.SingleLine = true;
            options.TimestampFormat = "HH:mm:ss ";
        });
    }
}
