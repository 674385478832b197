using Quirk.Server.Storage;

namespace Quirk.Server.Dashboard;

/// <summary>
/// Brings the dashboard's counts up to date with the store and keeps them so as events arrive
/// (whether or not the page is on), and puts the page up when a secret is set.
/// </summary>
public static class DashboardSetup
{
    public const string LogCategory = "Quirk.Server.Dashboard";

    public static async Task StartAsync(WebApplication app, Store store)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        var settings = DashboardSettings.From(app.Configuration);
        var list = ReadLevels(settings, log);
        var counts = new DashboardStore(store, list, log);
        await counts.MigrateAsync();
        store.EventsKept = counts.RecordAsync;
        if (settings.Secret is not { } secret)
        {
            log.LogWarning("dashboard off: no Dashboard:Secret is set");
            return;
        }
        DashboardApi.Map(app, counts, new DashboardAuth(secret));
        log.LogInformation("dashboard at {Path}, {Levels} levels", DashboardApi.Root, list.Count);
    }

    private static LevelList ReadLevels(DashboardSettings settings, ILogger log)
    {
        var content = LevelList.FindContent(settings.ContentDir);
        if (content is null)
        {
            log.LogWarning("dashboard: no content folder with {File} (set Dashboard:ContentDir): levels are named after their chapters and listed by name", LevelList.ListFile);
            return LevelList.Empty;
        }
        var list = LevelList.Read(content);
        log.LogInformation("dashboard: {Levels} levels from {Content}", list.Count, content);
        return list;
    }
}
