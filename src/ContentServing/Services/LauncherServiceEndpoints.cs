namespace ContentServer.Services;

/// <summary>
/// The makers' services that the launcher asks beside the static documents: login history, review mark and
/// event reports, answered by handlers on a content server. The static documents (server list, notices) are
/// files the content builder writes into the served folder.
/// </summary>
public sealed class LauncherServiceEndpoints
{
    private LauncherServiceEndpoints()
    {
    }

    public LoginHistoryService LoginHistory { get; } = new();

    public ReviewMarkService ReviewMark { get; } = new();

    public EventReportSink EventReports { get; } = new();

    /// <summary>Maps the three services onto <paramref name="server"/>, each with state of its own.</summary>
    public static LauncherServiceEndpoints MapOnto(LoopbackContentServer server)
    {
        var services = new LauncherServiceEndpoints();
        server.MapGet(LoginHistoryService.Path, services.LoginHistory.Answer);
        server.MapGet(ReviewMarkService.Path, services.ReviewMark.Answer);
        server.MapGet(EventReportSink.Path, services.EventReports.Record);
        return services;
    }
}
