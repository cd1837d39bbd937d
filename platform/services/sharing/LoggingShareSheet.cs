using Microsoft.Extensions.Logging;

namespace Tallyshot.Platform.Services.Sharing;

/// <summary>The share sheet of a run with no screen: each share is written to the log at information level.</summary>
public sealed partial class LoggingShareSheet : IShareSheet
{
    readonly ILogger log;

    public LoggingShareSheet(ILogger log) => this.log = log ?? throw new ArgumentNullException(nameof(log));

    public void Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        LogShare(log, request.FilePath ?? "(none)", request.Subject, request.Text);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "share sheet (no screen): file {File}, subject \"{Subject}\", text \"{Text}\"")]
    static partial void LogShare(ILogger log, string file, string subject, string text);
}
