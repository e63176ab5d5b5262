using Microsoft.Playwright;

namespace Sleight.Accomplice.Tests;

/// <summary>Finds the system's Chromium (Debian's package) on PATH.</summary>
public static class Chromium
{
    private static readonly string[] Names = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable"];

    public static string? Path { get; } = Find();

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in Names)
            {
                var candidate = System.IO.Path.Combine(dir, name);
                if (File.Exists(candidate) && (File.GetUnixFileMode(candidate) & UnixFileMode.UserExecute) != 0)
                {
                    return candidate;
                }
            }
        }
        return null;
    }
}

/// <summary>A page test: skipped, with the reason, on a machine without Chromium.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Chromium.Path is null)
        {
            Skip = "Chromium not found on PATH (install Debian's chromium package to run the page tests)";
        }
    }
}

/// <summary>A server of its own and one headless Chromium shared by the page tests.</summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    public ServerFixture Server { get; } = new();
    private IPlaywright? _playwright;
    public IBrowser? Browser { get; private set; }

    public async Task InitializeAsync()
    {
        await Server.InitializeAsync();
        if (Chromium.Path is null)
        {
            return;
        }
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium.Path,
            Headless = true,
            // Chromium's sandbox does not start as root; Playwright adds --no-sandbox when this is false.
            ChromiumSandbox = !Environment.IsPrivilegedProcess,
            Args = ["--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
    }

    /// <summary>A phone-sized page; console errors and page errors (a refused inline script, say) are collected.</summary>
    public async Task<(IBrowserContext Context, IPage Page, List<string> Errors)> NewPhonePageAsync(string locale = "en-US")
    {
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
