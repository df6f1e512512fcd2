using System.Security.Cryptography;
using Engine;
using Engine.Net;
using Vosk;

namespace Tesk.Desktop;

/// <summary>The SDK's web view for HTML5 games on the desktop: it opens a game's start page and hands back when the player returns.</summary>
public interface IWebView
{
    /// <summary>Opens the page at <paramref name="url"/> (a "file://" address of a game's start page).</summary>
    void Open(string url);
}

/// <summary>
/// The web view of a desktop with a window: the game's start page is served from its own folder by a file server on
/// 127.0.0.1, and the system's web browser is started on that address. A panel of ours covers the game meanwhile
/// (<see cref="DesktopSheets"/>): which game opened, where, or why no browser could show it, and a button back.
/// </summary>
/// <remarks>
/// <para>Only a start page named "index.html" inside the data folder, reached without a symbolic link, is opened; only
/// its folder is served, under a random path of 128 bits, to requests that name the server in their Host header,
/// with headers that keep the page to itself (no other origin, no sniffing, no referrer, no caching). One game is
/// served at a time; the next one or quitting stops it.</para>
/// <para>Like the SDK's web view, the game loses focus while the page is open and regains it on the way back, so the
/// hub notices the game's end: a browser that takes the focus does that for real; when the window never lost it
/// (no window manager, a browser that opened behind), the button back reports the loss and the regain.</para>
/// </remarks>
public sealed class DesktopWebView : IWebView, IDisposable
{
    /// <summary>The name the game's start page must have.</summary>
    public const string StartPage = "index.html";

    /// <summary>Headers of every answer of the game's server.</summary>
    public static readonly IReadOnlyDictionary<string, string> SecurityHeaders = new Dictionary<string, string>
    {
        ["Content-Security-Policy"] = "default-src 'self' 'unsafe-inline' data: blob:; connect-src 'self'",
        ["X-Content-Type-Options"] = "nosniff",
        ["Referrer-Policy"] = "no-referrer",
        ["Cache-Control"] = "no-store",
    };

    private readonly GameHost _host;
    private readonly DesktopSdkSettings _settings;
    private readonly BrowserLauncher _launcher;
    private LoopbackFileServer? _server;
    private System.Diagnostics.Process? _browser;
    private bool _sawFocusLoss, _failureShown;
    private DesktopSheets.Sheet? _sheet;
    private string _game = "";

    public DesktopWebView(GameHost host, DesktopSdkSettings settings, BrowserLauncher? launcher = null)
    {
        _host = host;
        _settings = settings;
        _launcher = launcher ?? new BrowserLauncher();
        DesktopSheets.Of(host).Watch += WatchWhileOpen;
        host.Quitting += Dispose;
    }

    /// <summary>The address the browser was given last ("" before the first game).</summary>
    public string LastAddress { get; private set; } = "";

    /// <summary>What the last start of the browser gave, or null before the first game.</summary>
    public BrowserLauncher.Result? LastStart { get; private set; }

    /// <summary>The server of the game now served, or null.</summary>
    public LoopbackFileServer? Server => _server;

    public void Open(string url)
    {
        // A panel of an earlier page that is still up goes without ending anything: the new game is the open one.
        _sheet = null;
        StopServing();
        _sawFocusLoss = !_host.IsFocused;
        _failureShown = false;
        if (!TryStartPage(url, _host.Folders.DataPath, out var page, out var reason))
        {
            Log.Warn($"desktop SDK: the web view refuses {url} ({reason})");
            _game = "";
            Show(ShellTexts.Get(_host, "WebView_Refused", "This game cannot be opened."), "");
            return;
        }
        var folder = Path.GetDirectoryName(page)!;
        _game = Path.GetFileName(folder);
        try
        {
            var prefix = "/" + RandomNumberGenerator.GetHexString(32, lowercase: true);
            _server = new LoopbackFileServer(folder, new LoopbackFileServerOptions
            {
                PathPrefix = prefix,
                CheckHost = true,
                ExtraHeaders = SecurityHeaders,
            });
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"desktop SDK: the web view could not serve {folder}: {e.Message}");
            Show(ShellTexts.Get(_host, "WebView_Refused", "This game cannot be opened."), "");
            return;
        }
        LastAddress = _server.BaseUrl + "/" + StartPage;
        var start = _launcher.Start(_settings.browser, _settings.browserArgs, LastAddress);
        LastStart = start;
        _browser = start.Process;
        if (start.Outcome == BrowserLauncher.Outcome.Started)
        {
            Log.Info($"desktop SDK: web view: {_game} opened in {start.Program} at {LastAddress}");
            Show(ShellTexts.Get(_host, "WebView_Opened", "{x} is open in your web browser. Play it there, then come back here.", Title), LastAddress);
        }
        else
        {
            Log.Warn($"desktop SDK: web view: no browser shows {_game} ({start.Reason}); its address is {LastAddress}");
            Show(NoBrowserText(start.Outcome), LastAddress);
        }
    }

    private string Title => _game.Length == 0 ? "" : ShellTexts.Get(_host, "Hub_Game_" + _game, _game);

    private string NoBrowserText(BrowserLauncher.Outcome outcome) => outcome switch
    {
        BrowserLauncher.Outcome.NoDisplay => ShellTexts.Get(_host, "WebView_NoDisplay", "There is no display to show a web browser on. To play {x}, open this address in a browser:", Title),
        BrowserLauncher.Outcome.NoBrowser => ShellTexts.Get(_host, "WebView_NoBrowser", "No web browser was found. To play {x}, open this address in a browser:", Title),
        _ => ShellTexts.Get(_host, "WebView_BrowserFailed", "The web browser did not start. To play {x}, open this address in a browser:", Title),
    };

    private void Show(string body, string address)
    {
        DesktopSheets.Sheet? sheet = null;
        sheet = new DesktopSheets.Sheet
        {
            Title = Title.Length > 0 ? Title : ShellTexts.Get(_host, "WebView_Title", "Mini-game"),
            Body = body,
            Address = address,
            Button = ShellTexts.Get(_host, "WebView_Back", "Back to the game"),
            Closed = () => Returned(sheet!),
        };
        DesktopSheets.Of(_host).Show(sheet);
        _sheet = sheet;
    }

    /// <summary>Each frame the panel shows: a focus loss is noted, a browser that ended with an error is reported.</summary>
    private void WatchWhileOpen()
    {
        if (DesktopSheets.Of(_host).Current != _sheet || _sheet is null) return;
        if (!_host.IsFocused) _sawFocusLoss = true;
        var p = _browser;
        if (p is null || _failureShown || !p.HasExited) return;
        int code;
        try { code = p.ExitCode; }
        catch (InvalidOperationException) { return; }
        // Openers and browsers that hand the page to a running one end at once with 0.
        if (code == 0) return;
        _failureShown = true;
        Log.Warn($"desktop SDK: web view: the browser {LastStart?.Program} ended with code {code}; {_game} is at {LastAddress}");
        _sheet.Body = NoBrowserText(BrowserLauncher.Outcome.Failed);
    }

    /// <summary>The way back: the game regains the focus it lost to the page (reported when the window never lost it).</summary>
    private void Returned(DesktopSheets.Sheet sheet)
    {
        if (sheet != _sheet) return;
        _sheet = null;
        Log.Info($"desktop SDK: web view: back from {(_game.Length > 0 ? _game : "the page")}");
        if (_sawFocusLoss && _host.IsFocused) return;
        _host.SetFocus(false);
        _host.SetFocus(true);
    }

    private void StopServing()
    {
        _server?.Dispose();
        _server = null;
        _browser?.Dispose();
        _browser = null;
    }

    public void Dispose()
    {
        StopServing();
        _host.Quitting -= Dispose;
    }

    /// <summary>
    /// Whether <paramref name="url"/> is the "file://" address of a regular file named "index.html" below
    /// <paramref name="dataFolder"/>, with no symbolic link between the two; <paramref name="page"/> is its full path.
    /// </summary>
    public static bool TryStartPage(string url, string dataFolder, out string page, out string reason)
    {
        page = "";
        if (!url.StartsWith("file://", StringComparison.Ordinal)) { reason = "not a file:// address"; return false; }
        // The hub writes "file://" and the path as it stands; a "file:///" address gives the same path.
        var path = url["file://".Length..];
        if (path.Contains('\0') || path.Contains('?') || path.Contains('#')) { reason = "not a plain path"; return false; }
        if (!Path.IsPathFullyQualified(path)) { reason = "not a full path"; return false; }
        string full, root;
        try
        {
            full = Path.GetFullPath(path);
            root = Path.GetFullPath(dataFolder).TrimEnd(Path.DirectorySeparatorChar);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { reason = e.Message; return false; }
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        { reason = "outside the data folder"; return false; }
        if (Path.GetFileName(full) != StartPage) { reason = "not a start page named " + StartPage; return false; }
        // Every step below the data folder must be itself: a link could lead anywhere.
        var step = full;
        while (step.Length > root.Length)
        {
            FileSystemInfo info = step == full ? new FileInfo(step) : new DirectoryInfo(step);
            try
            {
                if (!info.Exists) { reason = "missing: " + step; return false; }
                if (info.LinkTarget is not null) { reason = "a symbolic link: " + step; return false; }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; return false; }
            step = Path.GetDirectoryName(step)!;
        }
        page = full;
        reason = "";
        return true;
    }
}

/// <summary>
/// The web view of a run without a window (headless, tests): it records the addresses it was given and, like the
/// SDK's web view, the game loses focus on the next frame and regains it on the one after.
/// </summary>
public sealed class RecordingWebView(GameHost host) : IWebView
{
    /// <summary>The addresses opened so far, oldest first.</summary>
    public List<string> Opened { get; } = new();

    public void Open(string url)
    {
        Opened.Add(url);
        Log.Info("desktop SDK: OpenWebGLGame " + url);
        host.Timers.AfterFrames(1, () =>
        {
            host.SetFocus(false);
            host.Timers.AfterFrames(1, () => host.SetFocus(true));
        });
    }
}
