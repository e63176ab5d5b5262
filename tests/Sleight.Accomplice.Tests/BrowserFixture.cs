/*
 * Runs one server and, where SystemChromium finds a browser, one headless Chromium for the page
 * tests. xUnit awaits InitializeAsync before the first test of the collection and DisposeAsync
 * after the last, and the test classes that join BrowserCollection share this one instance.
 * Without Chromium, Browser stays null, so NewPhonePageAsync may only be called from tests that
 * ChromiumFact skips there.
 */
using Microsoft.Playwright;
using Sleight.Testing;

namespace Sleight.Accomplice.Tests;

/// <summary>A server of its own and one headless Chromium shared by the page tests.</summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    public ServerFixture Server { get; } = new();
    private IPlaywright? _playwright;
    public IBrowser? Browser { get; private set; }

    public async Task InitializeAsync()
    {
        // Comes before the Chromium check, so the server is up on both paths and DisposeAsync can
        // shut it down either way.
        await Server.InitializeAsync();
        if (SystemChromium.Path is null)
        {
            return;
        }
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = SystemChromium.Path,
            Headless = true,
            // Chromium's sandbox does not start as root; Playwright adds --no-sandbox when this is false.
            ChromiumSandbox = !Environment.IsPrivilegedProcess,
            Args = ["--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
    }

    /// <summary>A phone-sized page; console errors and page errors (a refused inline script, say) are collected.</summary>
    public async Task<(IBrowserContext Context, IPage Page, List<string> Errors)> NewPhonePageAsync(string locale = "en-US")
    {
        // A new context per call keeps cookies and storage of one test out of the next. The caller
        // gets it back in order to close it.
        var context = await Browser!.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = 390, Height = 844 },
            DeviceScaleFactor = 2,
            IsMobile = true,
            HasTouch = true,
            Locale = locale,
        });
        var page = await context.NewPageAsync();
        var errors = new List<string>();
        page.Console += (_, message) =>
        {
            if (message.Type == "error")
            {
                // Events can arrive while the test is doing something else, so the handlers share
                // the list's own lock.
                lock (errors)
                {
                    errors.Add(message.Text + " at " + message.Location);
                }
            }
        };
        page.PageError += (_, error) =>
        {
            lock (errors)
            {
                errors.Add(error);
            }
        };
        page.Dialog += (_, dialog) =>
        {
            lock (errors)
            {
                errors.Add("dialog: " + dialog.Message);
            }
            // With a Dialog handler attached, Playwright leaves the dialog to it, and the page
            // hangs until it is answered.
            _ = dialog.DismissAsync();
        };
        return (context, page, errors);
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null)
        {
            await Browser.CloseAsync();
        }
        _playwright?.Dispose();
        await Server.DisposeAsync();
    }
}

[CollectionDefinition(Name)]
public sealed class BrowserCollection : ICollectionFixture<BrowserFixture>
{
    public const string Name = "browser";
}
