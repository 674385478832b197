using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Quirk.Server.Tests.Support;

/// <summary>
/// Debian's Chromium, headless, driven through Debian's ChromeDriver (packages chromium and
/// chromium-driver; .ci/run installs them). Nothing is downloaded: both programs are given by path.
/// QUIRK_TEST_BROWSER set (as .ci/run sets it) makes a missing browser a failure instead of a skip.
/// </summary>
public static class Chromium
{
    public const string Variable = "QUIRK_TEST_BROWSER";
    public const string Browser = "/usr/bin/chromium";
    public const string Driver = "/usr/bin/chromedriver";

    /// <summary>Null when both are installed; otherwise what is missing.</summary>
    public static string? Missing
    {
        get
        {
            var missing = new[] { Browser, Driver }.Where(p => !File.Exists(p)).ToList();
            return missing.Count == 0 ? null : $"{string.Join(" and ", missing)} not found: install Debian's chromium and chromium-driver (.ci/run does)";
        }
    }

    public static void SkipUnlessAvailable()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 })
        {
            Assert.True(Missing is null, Missing);
            return;
        }
        Skip.If(Missing is not null, Missing);
    }

    /// <summary>A new headless browser with a fresh profile of its own, deleted with it.</summary>
    public static Session Start(int width = 1280, int height = 3000)
    {
        var profile = Path.Combine(Path.GetTempPath(), "quirk-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        var options = new ChromeOptions { BinaryLocation = Browser };
        options.AddArguments("--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update",
            "--disable-sync", "--disable-dev-shm-usage", "--user-data-dir=" + profile, $"--window-size={width},{height}");
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        options.SetLoggingPreference(LogType.Browser, LogLevel.All);
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        return new Session(new ChromeDriver(service, options, TimeSpan.FromSeconds(60)), profile);
    }

    public sealed class Session(ChromeDriver driver, string profile) : IDisposable
    {
        public ChromeDriver Driver { get; } = driver;

        /// <summary>Waits (real time, at most 30 s) until the condition holds.</summary>
        public void WaitUntil(Func<bool> condition, string what)
        {
            var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (true)
            {
                try
                {
                    if (condition()) return;
                }
                catch (WebDriverException)
                {
                }
                if (DateTime.UtcNow > end) throw new TimeoutException("the page never showed " + what + "; its console:\n" + string.Join("\n", Console()) + "\nat " + Driver.Url + ":\n" + Driver.PageSource[..Math.Min(2000, Driver.PageSource.Length)]);
                Thread.Sleep(50);
            }
        }

        /// <summary>What the page wrote to its console, and its errors.</summary>
        public IEnumerable<string> Console() => Driver.Manage().Logs.GetLog(LogType.Browser).Select(e => $"{e.Level} {e.Message}");

        public object? Js(string script, params object[] args) => Driver.ExecuteScript(script, args);

        public void Dispose()
        {
            Driver.Quit();
            Driver.Dispose();
            try { Directory.Delete(profile, true); }
            catch (IOException) { }
        }
    }
}
