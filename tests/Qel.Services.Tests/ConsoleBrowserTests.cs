/*
 * Walks one operator through the moderation console in headless chromium, from a refused token to
 * a search for the muted player. The services run in this process on a clock the test moves, while
 * browser and driver are the ones installed on the machine. Each click that loads a page is
 * followed by a polling wait before the next step, and results are cross-checked through the admin
 * command and the check service, so what the page claims is compared with what was stored.
 */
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
        // The profile directory is the caller's own, so no cookies or sessions from another
        // browser run come in.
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
            // While a page is being replaced the element may be missing or belong to the old
            // document. Both count as "not yet" and the loop polls again; any other exception ends
            // the wait at once.
            try
            {
                last = read(browser);
                if (last != null && holds(last)) return last;
            }
            catch (Exception e) when (e is NoSuchElementException or StaleElementReferenceException) { }
            Thread.Sleep(20);
        }
        // The last text read goes into the message, which tells a wrong text from an element that
        // never appeared.
        throw new Xunit.Sdk.XunitException($"timed out waiting for {what}; last seen: {last ?? "nothing"}");
    }

    static string Text(IWebDriver browser, By by, Func<string, bool> holds, string what) =>
        Until(browser, b => b.FindElement(by).Text, holds, what);

    [SkippableFact]
    public async Task AnOperatorSignsInOpensAReportMutesTheAccountAndLiftsIt()
    {
        // Skipping comes first, so a machine without the browser starts no services.
        Skip.IfNot(File.Exists(Chromium) && File.Exists(Driver), "chromium and chromium-driver are not installed (.ci/run installs them as root)");
        await using var s = await StrictServices.Start();
        // The token is the first line of the command's output; anything after it is cut off.
        var token = s.Admin("token", "new", "alice").Split('\n')[0].Trim();
        var (_, target) = await s.Player("Rowdy <b>Pony", device: "device-rowdy");
        var reporter = await s.Player("Kind");
        // The reporter signs in again after the clock has moved 25 hours, and only then reports.
        // Keep this order: the rest of the test needs the report to be taken, answered by "1".
        s.Clock.Advance(TimeSpan.FromHours(25));
        await s.Send(AccountRequests.login(reporter.who, "", ""));
        Assert.Equal("1", await s.Send(AccountRequests.report(reporter.who, target, "Kind")));

        var profile = Path.Combine(s.DataDir, "browser");
        using var browser = Browser(profile);
        var root = new Uri(s.Host.HttpBase!, "admin/").AbsoluteUri;
        browser.Navigate().GoToUrl(root);
        browser.FindElement(By.Id("token")).SendKeys("qel_not-a-token");
        browser.FindElement(By.Id("signin")).Click();
        // Waiting for the refusal also makes sure the next keys go into the new page's token
        // field, not into the one about to vanish.
        Text(browser, By.Id("problem"), t => t == "That token is not valid.", "the refusal of a wrong token");

        browser.FindElement(By.Id("token")).SendKeys(token);
        browser.FindElement(By.Id("signin")).Click();
        // The name holds markup on purpose: the visible text must show "<b>" literally, which it
        // would not if the browser had read it as a tag.
        Text(browser, By.CssSelector("#queue tbody tr"), t => t.Contains("Rowdy <b>Pony", StringComparison.Ordinal), "the report in the queue");
        Assert.Equal(s.Admin("staff-key").Trim(), browser.FindElement(By.Id("staffkey")).Text.Trim());

        browser.FindElement(By.CssSelector("#queue tbody tr")).FindElement(By.LinkText(target)).Click();
        Text(browser, By.Id("status"), t => t.StartsWith("1 OK", StringComparison.Ordinal), "the account page");
        browser.FindElement(By.Id("status-8")).Click();
        Text(browser, By.Id("status"), t => t.StartsWith("8 Permanently Muted", StringComparison.Ordinal), "the full mute");
        Assert.Equal("Status changed.", browser.FindElement(By.Id("notice")).Text);
        // The admin command reads the account apart from the page, so this proves the mute was
        // stored and not just displayed.
        Assert.Contains("status 8 (Permanently Muted) set by an operator", s.Admin("account", target));

        browser.FindElement(By.Id("status-1")).Click();
        Text(browser, By.Id("status"), t => t.StartsWith("1 OK", StringComparison.Ordinal), "the lift");
        // Here the check answer has two more fields after the first eight, and both must be "1"
        // for this device once the mute is lifted.
        Assert.Equal(["1", "1"], (await s.Check("device-rowdy"))[8..]);

        browser.FindElement(By.CssSelector("#about button.danger")).Click();
        Text(browser, By.Id("strikes"), t => t == "1", "the confirmed strike");
        // The audit is read only after the strike count has changed, so the mute and the confirmed
        // strike must both be listed.
        var audit = browser.FindElement(By.Id("audit")).Text;
        Assert.Contains("console alice", audit);
        Assert.Contains("status 1 -> 8", audit);
        Assert.Contains("confirmed: strike", audit);

        // The lower-case query has to find "Rowdy", so the search ignores case.
        browser.FindElement(By.Name("q")).SendKeys("rowdy");
        browser.FindElement(By.CssSelector("form.search button")).Click();
        Text(browser, By.Id("results"), t => t.Contains(target, StringComparison.Ordinal), "the search result");
    }
}
