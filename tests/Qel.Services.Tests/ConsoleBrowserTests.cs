using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Qel.World.account;

namespace Qel.Services.Tests;

/// <summary>The moderation console in a real browser (headless chromium): sign in with an operator token,
/// open a report's account, mute it, lift it, and see each change in the store.</summary>
public sealed class ConsoleBrowserTests
{
    const string Chromium = "/usr/bin/chromium";
    const string Driver = "/usr/bin/chromedriver";

    static ChromeDriver Browser(string profile)
    {
        // Never let the driver look for a browser or driver to download: this machine's are the ones.
        Environment.SetEnvironmentVariable("SE_OFFLINE", "true");
        var options = new ChromeOptions { BinaryLocation = Chromium };
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--user-data-dir=" + profile, "--window-size=1280,900");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(30);
        return driver;
    }

    /// <summary>Waits (at most 20 s) until the page shows what the condition looks for: a click on a form
    /// button returns before the next page has loaded.</summary>
    static string Until(IWebDriver browser, Func<IWebDriver, string?> read, Func<string, bool> holds, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        string? last = null;
        while (DateTime.UtcNow < end)
        {
            try
            {
                last = read(browser);
                if (last != null && holds(last)) return last;
            }
            // Missing, stale, or (chromedriver's words) "does not belong to the document": the page is changing.
            catch (WebDriverException) { }
            Thread.Sleep(20);
        }
        throw new Xunit.Sdk.XunitException($"timed out waiting for {what}; last seen: {last ?? "nothing"}");
    }

    static string Text(IWebDriver browser, By by, Func<string, bool> holds, string what) =>
        Until(browser, b => b.FindElement(by).Text, holds, what);

    /// <summary>Clicks or types into an element once the page holds it, however the page is still settling.</summary>
    static void Act(IWebDriver browser, By by, Action<IWebElement> act, string what) =>
        Until(browser, b =>
        {
            act(b.FindElement(by));
            return "done";
        }, _ => true, what);

    [SkippableFact]
    public async Task AnOperatorSignsInOpensAReportMutesTheAccountAndLiftsIt()
    {
        Skip.IfNot(File.Exists(Chromium) && File.Exists(Driver), "chromium and chromium-driver are not installed (.ci/run installs them as root)");
        await using var s = await StrictServices.Start();
        var token = s.Admin("token", "new", "alice").Split('\n')[0].Trim();
        var (_, target) = await s.Player("Rowdy <b>Pony", device: "device-rowdy");
        var reporter = await s.Player("Kind");
        s.Clock.Advance(TimeSpan.FromHours(25));
        await s.Send(AccountRequests.login(reporter.who, "", ""));
        Assert.Equal("1", await s.Send(AccountRequests.report(reporter.who, target, "Kind")));

        var profile = Path.Combine(s.DataDir, "browser");
        using var browser = Browser(profile);
        var root = new Uri(s.Host.HttpBase!, "admin/").AbsoluteUri;
        browser.Navigate().GoToUrl(root);
        Act(browser, By.Id("token"), e => e.SendKeys("qel_not-a-token"), "the token field");
        Act(browser, By.Id("signin"), e => e.Click(), "the sign-in button");
        Text(browser, By.Id("problem"), t => t == "That token is not valid.", "the refusal of a wrong token");

        Act(browser, By.Id("token"), e => e.SendKeys(token), "the token field");
        Act(browser, By.Id("signin"), e => e.Click(), "the sign-in button");
        Text(browser, By.CssSelector("#queue tbody tr"), t => t.Contains("Rowdy <b>Pony", StringComparison.Ordinal), "the report in the queue");
        Text(browser, By.Id("staffkey"), t => t.Trim() == s.Admin("staff-key").Trim(), "the staff key");

        Act(browser, By.LinkText(target), e => e.Click(), "the reported account's link");
        Text(browser, By.Id("status"), t => t.StartsWith("1 OK", StringComparison.Ordinal), "the account page");
        Act(browser, By.Id("status-8"), e => e.Click(), "the full mute button");
        Text(browser, By.Id("status"), t => t.StartsWith("8 Permanently Muted", StringComparison.Ordinal), "the full mute");
        Text(browser, By.Id("notice"), t => t == "Status changed.", "the notice");
        Assert.Contains("status 8 (Permanently Muted) set by an operator", s.Admin("account", target));

        Act(browser, By.Id("status-1"), e => e.Click(), "the lift button");
        Text(browser, By.Id("status"), t => t.StartsWith("1 OK", StringComparison.Ordinal), "the lift");
        Assert.Equal(["1", "1"], (await s.Check("device-rowdy"))[8..]);

        Act(browser, By.CssSelector("#about button.danger"), e => e.Click(), "the confirm button");
        Text(browser, By.Id("strikes"), t => t == "1", "the confirmed strike");
        var audit = Text(browser, By.Id("audit"), t => t.Length > 0, "the action log");
        Assert.Contains("console alice", audit);
        Assert.Contains("status 1 -> 8", audit);
        Assert.Contains("confirmed: strike", audit);

        Act(browser, By.Name("q"), e => e.SendKeys("rowdy"), "the search field");
        Act(browser, By.CssSelector("form.search button"), e => e.Click(), "the search button");
        Text(browser, By.Id("results"), t => t.Contains(target, StringComparison.Ordinal), "the search result");
    }
}
