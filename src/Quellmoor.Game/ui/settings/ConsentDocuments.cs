using Quellmoor.Core;
using Quellmoor.Engine.Core;

namespace Quellmoor.UI;

/// <summary>
/// Opens a consent document in the system browser. Its address comes from the static data: a web address opens as
/// it stands; one relative to the game server ("docs/terms") opens as the page of the server the game plays
/// against. Offline, without a server, or when the address is neither, the copy shipped in the assets folder opens
/// instead ("docs/terms.html" for the terms, "docs/privacy.html" for the privacy policy).
/// </summary>
public static class ConsentDocuments
{
    public const string TERMS_COPY = "docs/terms.html";
    public const string PRIVACY_COPY = "docs/privacy.html";

    public static bool Open(string? address, string localCopy)
    {
        var online = Application.internetReachability != NetworkReachability.NotReachable;
        if (online && Resolve(address, GameServer) is { } url) return Application.OpenURL(url);
        return Application.OpenAssetDocument(localCopy);
    }

    /// <summary>The address the game plays against (with its closing slash), or none.</summary>
    private static string? GameServer => Game.HasInstance ? Game.Instance.GameNetwork?.QueryManager?.Server : null;

    /// <summary>
    /// The page to open for <paramref name="address"/>: a public web address as it is, a relative one under
    /// <paramref name="server"/> when there is one; null when there is nothing to open online.
    /// </summary>
    public static string? Resolve(string? address, string? server)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (Uri.TryCreate(address, UriKind.Absolute, out var absolute))
            return IsPublicWebAddress(absolute) ? absolute.AbsoluteUri : null;
        if (string.IsNullOrEmpty(server) || !Uri.TryCreate(server, UriKind.Absolute, out var root) || !IsWeb(root)) return null;
        // only a path under the server: "//host/x" or "../x" would leave it
        if (address.StartsWith('/') || address.StartsWith('\\') || address.Split('/', '\\').Contains("..")) return null;
        return new Uri(root, address).AbsoluteUri;
    }

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>http or https to a host that can exist (the reserved example domains cannot).</summary>
    private static bool IsPublicWebAddress(Uri uri) =>
        IsWeb(uri)
        && !uri.Host.EndsWith(".example", StringComparison.OrdinalIgnoreCase)
        && !uri.Host.Equals("example.com", StringComparison.OrdinalIgnoreCase);
}
