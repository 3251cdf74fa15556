using Quellmoor.Engine;

namespace Quellmoor.UI;

/// <summary>
/// Opens a consent document in the system browser: its address from the static data when it is a real web
/// address and the machine is online; else the copy shipped under "docs/" in the assets folder, named after the
/// address's last part ("…/terms" opens "docs/terms.html").
/// </summary>
public static class ConsentDocuments
{
    public const string LOCAL_FOLDER = "docs/";

    public static bool Open(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return false;
        var online = Application.internetReachability != NetworkReachability.NotReachable;
        if (online && IsPublicWebAddress(address)) return Application.OpenURL(address);
        return Application.OpenAssetDocument(LocalCopy(address));
    }

    /// <summary>The shipped copy of the document an address names.</summary>
    public static string LocalCopy(string address)
    {
        var name = address.TrimEnd('/');
        var slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        var dot = name.IndexOf('.');
        if (dot >= 0) name = name[..dot];
        var clean = new string(name.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').ToArray());
        return LOCAL_FOLDER + (clean.Length > 0 ? clean : "terms") + ".html";
    }

    /// <summary>http or https to a host that can exist (the reserved example domains cannot).</summary>
    private static bool IsPublicWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !uri.Host.EndsWith(".example", StringComparison.OrdinalIgnoreCase)
        && !uri.Host.Equals("example.com", StringComparison.OrdinalIgnoreCase);
}
