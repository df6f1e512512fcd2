using System.Collections;
using Engine;
using Engine.Net;

/// <summary>A GET, or a form POST when fields are given, run as a routine of a component. No code calls it.</summary>
public static class HTTPRequest
{
    public static void SendRequest(Component host, string url, Action<WebRequest> callBack, IReadOnlyDictionary<string, string>? postParams = null) =>
        host.StartRoutine(Send(host.Host, url, callBack, postParams));

    private static IEnumerator Send(GameHost host, string url, Action<WebRequest> callBack, IReadOnlyDictionary<string, string>? postParams)
    {
        var web = WebClient.Of(host);
        using var req = postParams is null ? web.Get(url, 10) : web.PostForm(url, postParams, 10);
        yield return req.Send();
        callBack(req);
    }
}
