using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace H5;

/// <summary>
/// The hub's address rules. The pack server's host is a setting "host" or "host:port"; the hub fetches from it over
/// https, or plain http when the host is this machine's loopback address. A server catalogue's "zip" and "image"
/// are taken only when they point at that same server under "/MiniPack/"; a built-in catalogue's paths only when
/// they stay inside the assets folder "minigames".
/// </summary>
public static class HubUrls
{
    /// <summary>Longest URL taken from a catalogue.</summary>
    public const int MaxUrlLength = 2048;

    private static readonly Regex DnsLabel = new("^[A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?$", RegexOptions.CultureInvariant);

    /// <summary>A checked pack-server setting.</summary>
    public sealed record PackHost(string Host, int Port, bool IsLoopback)
    {
        public string Scheme => IsLoopback ? "http" : "https";

        /// <summary>"https://host" (with ":port" when it is not the scheme's default).</summary>
        public string Origin => $"{Scheme}://{Authority}";

        private string Authority
        {
            get
            {
                var host = Host.Contains(':') ? "[" + Host + "]" : Host;
                return Port == DefaultPort(Scheme) ? host : host + ":" + Port.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private static int DefaultPort(string scheme) => scheme == "https" ? 443 : 80;

    /// <summary>
    /// Reads a host setting: a DNS name, an IPv4 address or a bracketed IPv6 address, with an optional port
    /// 1 to 65535. Anything else (a scheme, a path, user information, a query, spaces) is refused with a reason.
    /// </summary>
    public static bool TryParseHost(string? setting, out PackHost? host, out string reason)
    {
        host = null;
        reason = "";
        var text = setting?.Trim() ?? "";
        if (text.Length == 0) { reason = "no host given"; return false; }
        if (text.Length > 255) { reason = "too long"; return false; }
        foreach (var ch in text)
        {
            if (ch is '/' or '@' or '?' or '#' or '\\' or '%' || char.IsWhiteSpace(ch) || char.IsControl(ch) || ch > 0x7e)
            {
                reason = $"it holds '{(char.IsControl(ch) ? '?' : ch)}'; give a host name and, when needed, \":port\"";
                return false;
            }
        }
        string name;
        string? portText = null;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 0) { reason = "an IPv6 address without its ']'"; return false; }
            name = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (!rest.StartsWith(':')) { reason = "text after the IPv6 address"; return false; }
                portText = rest[1..];
            }
            if (!IPAddress.TryParse(name, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6)
            {
                reason = "not an IPv6 address between '[' and ']'";
                return false;
            }
        }
        else
        {
            int colon = text.IndexOf(':');
            if (colon >= 0 && text.IndexOf(':', colon + 1) >= 0) { reason = "an IPv6 address goes between '[' and ']'"; return false; }
            name = colon >= 0 ? text[..colon] : text;
            if (colon >= 0) portText = text[(colon + 1)..];
            if (!IsIPv4(name) && !IsDnsName(name)) { reason = $"\"{name}\" is not a host name"; return false; }
        }
        bool loopback = IsLoopbackName(name);
        int port = DefaultPort(loopback ? "http" : "https");
        if (portText is not null && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            reason = $"\"{portText}\" is not a port (1 to 65535)";
            return false;
        }
        host = new PackHost(name.ToLowerInvariant(), port, loopback);
        return true;
    }

    private static bool IsIPv4(string name) =>
        name.Count(c => c == '.') == 3 && IPAddress.TryParse(name, out var a) && a.AddressFamily == AddressFamily.InterNetwork;

    private static bool IsDnsName(string name)
    {
        if (name.Length is 0 or > 253) return false;
        var labels = name.TrimEnd('.').Split('.');
        // A name of digits and dots only would be an odd IPv4 form ("127.1"): not taken as a name.
        if (labels.All(l => l.All(char.IsAsciiDigit))) return false;
        return labels.All(l => DnsLabel.IsMatch(l));
    }

    /// <summary>127.0.0.0/8, "localhost" and ::1: the only hosts fetched over plain http.</summary>
    public static bool IsLoopbackName(string name)
    {
        if (string.Equals(name, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(name, out var a) && IPAddress.IsLoopback(a);
    }

    /// <summary>
    /// Whether a URL from the server catalogue may be fetched: absolute, the pack host's scheme, host and port,
    /// no user information, no fragment, a path under "/MiniPack/" without "..", and not too long.
    /// </summary>
    public static bool IsOnPackHost(string? url, PackHost host, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "no address"; return false; }
        if (url.Length > MaxUrlLength) { reason = "the address is too long"; return false; }
        if (url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c == '\\')) { reason = "the address holds spaces, controls or '\\'"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an address"; return false; }
        if (uri.Scheme != host.Scheme) { reason = $"{uri.Scheme}: is not {host.Scheme}: on the pack server"; return false; }
        if (uri.UserInfo.Length > 0) { reason = "the address carries user information"; return false; }
        if (!string.Equals(uri.IdnHost, host.Host, StringComparison.OrdinalIgnoreCase)
            && !string.Equals(uri.IdnHost.Trim('[', ']'), host.Host, StringComparison.OrdinalIgnoreCase))
        {
            reason = $"the host {uri.IdnHost} is not the pack server {host.Host}";
            return false;
        }
        if (uri.Port != host.Port) { reason = $"port {uri.Port} is not the pack server's {host.Port}"; return false; }
        if (uri.Fragment.Length > 0) { reason = "the address carries a fragment"; return false; }
        var raw = uri.GetComponents(UriComponents.Path, UriFormat.UriEscaped);
        if (!("/" + raw).StartsWith("/MiniPack/", StringComparison.Ordinal)) { reason = "the path is not under /MiniPack/"; return false; }
        var decoded = Uri.UnescapeDataString(raw);
        if (decoded.Split('/').Any(s => s is "." or "..") || decoded.Contains('\\') || decoded.Contains('\0'))
        {
            reason = "the path steps out of /MiniPack/";
            return false;
        }
        return true;
    }

    /// <summary>A built-in catalogue path: relative, "/" between names, no "..", no root, no drive, no backslash.</summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 260) return false;
        if (path.StartsWith('/') || path.Contains('\\') || path.Contains(':') || path.Any(char.IsControl)) return false;
        return path.Split('/').All(s => s.Length > 0 && s != "." && s != "..");
    }
}
