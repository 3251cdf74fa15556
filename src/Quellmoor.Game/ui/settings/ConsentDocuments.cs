using Quellmoor.Engine.Core;

namespace Quellmoor.UI;

/// <summary>
/// Opens a consent document in the system browser: its address from the static data when that is a real web
/// address and the machine is online; else the copy shipped in the assets folder ("docs/terms.html" for the terms,
/// "docs/privacy.html" for the privacy policy).
/// </summary>
public static class ConsentDocuments
{
    public const string TERMS_COPY = "docs/terms.html";
    public const string PRIVACY_COPY = "docs/privacy.html";

    public static bool Open(string? address, string localCopy)
    {
        var online = Application.internetReachability != NetworkReachability.NotReachable;
        if (online && IsPublicWebAddress(address)) return Application.OpenURL(address!);
        return Application.OpenAssetDocument(localCopy);
    }

    /// <summary>http or https to a host that can exist (the reserved example domains cannot).</summary>
    private static bool IsPublicWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !uri.Host.EndsWith(".example", StringComparison.OrdinalIgnoreCase)
        && !uri.Host.Equals("example.com", StringComparison.OrdinalIgnoreCase);
}
