using System.Text.RegularExpressions;

namespace Vosk;

/// <summary>Keeps credentials out of log lines: values of token-like query parameters become "***".</summary>
public static partial class LogRedact
{
    [GeneratedRegex(@"(?<key>[?&#;](?:access_?token|accesstoken|token|refresh_?token|id_?token|auth|authorization|secret|password|sign|key|appkey)=)[^&#\s]*",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex TokenParameter();

    public static string Url(string? url) => url is null ? "" : TokenParameter().Replace(url, "${key}***");
}
