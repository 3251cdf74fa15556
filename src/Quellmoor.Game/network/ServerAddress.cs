using System.Net;

namespace Quellmoor.Network;

/// <summary>
/// Which server addresses the client speaks to: HTTPS to any host, plain HTTP only to a loopback address (a server
/// on this machine), since keys travel in every body.
/// </summary>
public static class ServerAddress
{
    /// <summary>Null when the address is usable, else why not.</summary>
    public static string? Problem(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "no server address";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "\"" + url + "\" is not an absolute address";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme != Uri.UriSchemeHttp) return "\"" + url + "\" is neither https nor http";
        return IsLoopback(uri) ? null : "plain http is used only with a loopback address; \"" + url + "\" needs https";
    }

    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>The address with a closing "/", so endpoint names can be appended to it.</summary>
    public static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
