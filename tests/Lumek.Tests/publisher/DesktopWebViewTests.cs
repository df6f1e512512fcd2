using Engine;
using Lumek.Tests.Support;
using Tesk.Desktop;
using Xunit;

namespace Lumek.Tests.Publisher;

/// <summary>
/// The desktop web view: which start pages it opens, that it serves only the game's folder and only on loopback, how it
/// starts the browser (the program with the address as an argument), what the panel says when no browser can show the
/// game, and the way back.
/// </summary>
public sealed class DesktopWebViewTests : IDisposable
{
    private readonly SdkHost _sdk = new();
    private readonly string _bin = Directory.CreateTempSubdirectory("lumek-browser-").FullName;
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>One request to the game's server: its status, body and headers.</summary>
    private static (int Status, string Body, Dictionary<string, string> Headers) Get(string url, HttpMethod? method = null, string? host = null)
    {
        using var req = new HttpRequestMessage(method ?? HttpMethod.Get, url);
        if (host is not null) req.Headers.Host = host;
        if (req.Method == HttpMethod.Post) req.Content = new StringContent("x");
        using var res = Http.Send(req);
        using var reader = new StreamReader(res.Content.ReadAsStream());
        var headers = res.Headers.Concat(res.Content.Headers).ToDictionary(h => h.Key, h => string.Join(",", h.Value), StringComparer.OrdinalIgnoreCase);
        return ((int)res.StatusCode, reader.ReadToEnd(), headers);
    }

    private static bool Answers(string url)
    {
        try { Get(url); return true; }
        catch (HttpRequestException) { return false; }
    }

    public DesktopWebViewTests()
    {
        // The shipped text table, so the panel says what a player reads.
        _sdk.Host.Folders.UseAssetsFolder(ContentFilesTests.SourceAssets());
        _sdk.Host.CreateNode("Texts").AddComponent(LumekGame.Core.TextData.FromAssets());
        _sdk.Host.StepFrames(1);
    }

    public void Dispose()
    {
        _sdk.Dispose();
        try { Directory.Delete(_bin, true); } catch (IOException) { }
    }

    private string Data => _sdk.Folder.Path;

    /// <summary>The game's name as the text table gives it ("Bubble Pop" or "泡泡乐").</summary>
    private string GameName => Vosk.ShellTexts.Get(_sdk.Host, "Hub_Game_bubblepop", "?");

    /// <summary>A game folder in the data folder: its start page, a script, and a file beside the folder that must stay unserved.</summary>
    private string GamePage(string name = "bubblepop")
    {
        var folder = Path.Combine(Data, "hub", name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "index.html"), "<title>" + name + "</title><script src=\"game.js\"></script>");
        File.WriteAllText(Path.Combine(folder, "game.js"), "var score = 0;");
        File.WriteAllText(Path.Combine(Data, "hub", "secret.txt"), "not for the page");
        return Path.Combine(folder, "index.html");
    }

    /// <summary>A browser of our own on a PATH of its own: it writes each argument it got on a line of "<c>args</c>" and ends with <paramref name="exitCode"/>.</summary>
    private BrowserLauncher FakeBrowser(string name = "chromium", int exitCode = 0, string? display = ":99")
    {
        var script = Path.Combine(_bin, name);
        File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"$(dirname \"$0\")/args\"\nexit " + exitCode + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return Launcher(display);
    }

    private BrowserLauncher Launcher(string? display = ":99") => new()
    {
        Environment = v => v switch { "PATH" => _bin, "DISPLAY" => display, _ => null },
    };

    private string[] ArgsGiven(DesktopWebView view)
    {
        Assert.True(view.LastStart!.Process!.WaitForExit(10_000));
        return File.ReadAllLines(Path.Combine(_bin, "args"));
    }

    private DesktopWebView View(BrowserLauncher launcher, Action<DesktopSdkSettings>? settings = null)
    {
        var s = new DesktopSdkSettings();
        settings?.Invoke(s);
        return new DesktopWebView(_sdk.Host, s, launcher);
    }

    [Fact]
    public void Only_a_start_page_named_index_html_inside_the_data_folder_without_links_is_opened()
    {
        var page = GamePage();
        var outside = Directory.CreateTempSubdirectory("lumek-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "index.html"), "elsewhere");
            Directory.CreateSymbolicLink(Path.Combine(Data, "hub", "linked"), outside);
            File.CreateSymbolicLink(Path.Combine(Data, "hub", "bubblepop", "other.html"), page);
            Directory.CreateDirectory(Path.Combine(Data, "hub", "fake"));
            File.CreateSymbolicLink(Path.Combine(Data, "hub", "fake", "index.html"), Path.Combine(outside, "index.html"));
            var cases = new (string Url, bool Opens)[]
            {
                ("file://" + page, true),
                ("file://" + Path.Combine(outside, "index.html"), false),              // outside the data folder
                ("file://" + Path.Combine(Data, "hub", "linked", "index.html"), false), // through a linked folder
                ("file://" + Path.Combine(Data, "hub", "fake", "index.html"), false),   // a linked start page
                ("file://" + Path.Combine(Data, "hub", "bubblepop", "game.js"), false), // not a start page
                ("file://" + Path.Combine(Data, "hub", "bubblepop", "..", "..", "..", Path.GetFileName(outside), "index.html"), false),
                ("file://" + Path.Combine(Data, "hub", "missing", "index.html"), false),
                ("file://hub/bubblepop/index.html", false),                             // not a full path
                ("http://127.0.0.1/index.html", false),
                ("file://" + page + "?x=1", false),
            };
            foreach (var (url, opens) in cases)
                Assert.True(DesktopWebView.TryStartPage(url, Data, out _, out var why) == opens, $"{url}: {why}");
        }
        finally { Directory.Delete(outside, true); }
    }

    [Fact]
    public void The_game_is_served_from_its_own_folder_only_on_loopback_with_headers_that_keep_it_to_itself()
    {
        var view = View(FakeBrowser());
        view.Open("file://" + GamePage());
        var address = view.LastAddress;
        var uri = new Uri(address);
        Assert.Equal("127.0.0.1", uri.Host);
        var prefix = uri.AbsolutePath[..^"/index.html".Length];
        Assert.Matches("^/[0-9a-f]{32}$", prefix);

        var page = Get(address);
        Assert.Equal(200, page.Status);
        Assert.Contains("bubblepop", page.Body);
        foreach (var (name, value) in DesktopWebView.SecurityHeaders) Assert.Equal(value, page.Headers.GetValueOrDefault(name));
        Assert.Equal(200, Get($"http://127.0.0.1:{uri.Port}{prefix}/game.js").Status);
        foreach (var path in new[] { "/../secret.txt", "/%2e%2e/secret.txt", "/..%2fsecret.txt", "/%5c..%5csecret.txt", "/secret.txt" })
        {
            var status = Get($"http://127.0.0.1:{uri.Port}{prefix}{path}").Status;
            Assert.True(status is 400 or 404, $"{path} answered {status}");
        }
        Assert.Equal(404, Get($"http://127.0.0.1:{uri.Port}/index.html").Status); // without the prefix
        Assert.Equal(421, Get(address, host: "games.example:" + uri.Port).Status);
        Assert.Equal(405, Get(address, HttpMethod.Post).Status);

        // The next game replaces the server; quitting stops it.
        var first = view.Server;
        view.Open("file://" + GamePage("starcatch"));
        Assert.NotSame(first, view.Server);
        Assert.False(Answers(address));
        var second = view.LastAddress;
        Assert.True(Answers(second));
        _sdk.Host.Quit();
        Assert.Null(view.Server);
        Assert.False(Answers(second));
    }

    [Fact]
    public void The_browser_is_the_program_itself_given_its_arguments_and_the_address_each_as_one_argument()
    {
        // Text a shell would act on reaches the browser as it stands: no shell sits between. A null in the list is left out.
        var view = View(FakeBrowser(), s => s.browserArgs = new() { "--new-window", null!, "x; touch pwned $(id)" });
        view.Open("file://" + GamePage());
        Assert.Equal(BrowserLauncher.Outcome.Started, view.LastStart!.Outcome);
        Assert.Equal(Path.Combine(_bin, "chromium"), view.LastStart.Program);
        Assert.Equal(new[] { "--new-window", "x; touch pwned $(id)", view.LastAddress }, ArgsGiven(view));
        Assert.False(File.Exists(Path.Combine(_bin, "pwned")));
        var sheet = DesktopSheets.Of(_sdk.Host).Current!;
        Assert.Equal(view.LastAddress, sheet.Address);
        Assert.Contains(GameName, sheet.Body);
    }

    [Fact]
    public void The_browser_setting_names_a_program_by_path_or_by_name_and_a_usual_one_is_looked_for_otherwise()
    {
        FakeBrowser("firefox");
        FakeBrowser("mybrowser");
        var launcher = Launcher();
        Assert.Equal(Path.Combine(_bin, "firefox"), launcher.Find(""));              // the first usual one on PATH
        Assert.Equal(Path.Combine(_bin, "mybrowser"), launcher.Find("mybrowser"));
        Assert.Equal(Path.Combine(_bin, "mybrowser"), launcher.Find(Path.Combine(_bin, "mybrowser")));
        using var log = Log.Capture();
        Assert.Equal(Path.Combine(_bin, "firefox"), launcher.Find("/no/such/browser"));
        Assert.True(log.Contains("the browser setting \"/no/such/browser\" names no program"));
        // A file that cannot run is no browser; a relative PATH entry is not searched.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(_bin, "firefox"), UnixFileMode.UserRead);
        Assert.Null(new BrowserLauncher { Environment = v => v == "PATH" ? _bin + ":relative/bin" : null }.Find(""));
    }

    [Theory]
    [InlineData("none", "WebView_NoBrowser")]
    [InlineData("nodisplay", "WebView_NoDisplay")]
    [InlineData("fails", "WebView_BrowserFailed")]
    public void Without_a_browser_to_show_the_game_the_panel_says_so_with_the_address_and_it_is_logged(string why, string key)
    {
        var launcher = why switch
        {
            "none" => new BrowserLauncher { Environment = v => v switch { "PATH" => _bin, "DISPLAY" => ":99", _ => null } },
            "nodisplay" => FakeBrowser(display: null),
            _ => FakeBrowser(exitCode: 1),
        };
        using var log = Log.Capture();
        var view = View(launcher);
        view.Open("file://" + GamePage());
        if (why == "fails")
        {
            Assert.Equal(BrowserLauncher.Outcome.Started, view.LastStart!.Outcome);
            Assert.True(view.LastStart.Process!.WaitForExit(10_000));
            _sdk.Host.StepFrames(2);
            Assert.True(log.Contains("the browser " + Path.Combine(_bin, "chromium") + " ended with code 1"));
        }
        else Assert.True(log.Contains("desktop SDK: web view: no browser shows bubblepop"));
        var sheet = DesktopSheets.Of(_sdk.Host).Current!;
        var name = GameName;
        Assert.NotEqual("?", name);
        Assert.Equal(Vosk.ShellTexts.Get(_sdk.Host, key, "?", name), sheet.Body);
        Assert.Contains(name, sheet.Body);
        Assert.Equal(name, sheet.Title);
        Assert.StartsWith("http://127.0.0.1:", sheet.Address);
        // The address works for a browser opened by hand.
        Assert.Equal(200, Get(sheet.Address).Status);
    }

    [Fact]
    public void The_way_back_gives_the_focus_back_once_and_no_press_of_it_reaches_the_game()
    {
        var focus = new List<bool>();
        _sdk.Host.CreateNode("probe").AddComponent<FocusProbe>().Seen = focus;
        var view = View(FakeBrowser());
        view.Open("file://" + GamePage());
        var sheets = DesktopSheets.Of(_sdk.Host);
        var input = _sdk.Host.Input;
        _sdk.Host.StepFrames(2);
        Assert.Empty(focus); // the window kept its focus: nothing to report yet

        // The button, pressed and held: the panel goes, the game sees neither the press nor the release.
        input.SetPointer(true, sheets.ButtonCentre);
        _sdk.Host.StepFrames(1);
        Assert.Null(sheets.Current);
        Assert.Equal(new[] { false, true }, focus);
        bool sawPointer = false;
        for (int i = 0; i < 3; i++) { _sdk.Host.StepFrames(1); sawPointer |= input.PointerDown || input.PointerHeld; }
        input.SetPointer(false, sheets.ButtonCentre);
        _sdk.Host.StepFrames(2);
        Assert.False(sawPointer | input.PointerUp);

        // A browser that took the focus gave it back already: Back only closes the panel, and Back itself stays ours.
        view.Open("file://" + GamePage());
        _sdk.Host.SetFocus(false);
        _sdk.Host.StepFrames(1);
        _sdk.Host.SetFocus(true);
        focus.Clear();
        input.SetKey(Key.Back, true);
        bool sawBack = false;
        for (int i = 0; i < 3; i++) { _sdk.Host.StepFrames(1); sawBack |= input.BackPressed; }
        Assert.Null(sheets.Current);
        input.SetKey(Key.Back, false);
        _sdk.Host.StepFrames(1);
        Assert.False(sawBack);
        Assert.Empty(focus);
        input.TapKey(Key.Back);
        _sdk.Host.StepFrames(1);
        Assert.True(input.BackPressed); // the game has its keys again
    }

    private sealed class FocusProbe : Component
    {
        public List<bool> Seen = new();
        protected override void OnApplicationFocus(bool focused) => Seen.Add(focused);
    }
}
