using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Quellmoor.Engine.Core;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Facts about the running application and the machine; the host fills the settable ones at start.</summary>
public static class Application
{
    public static string version { get; set; } = "1.0.0";
    public static string productName { get; set; } = "Quellmoor";
    /// <summary>The data folder: settings, logs and downloaded data files live here.</summary>
    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "quellmoor");
    public static bool isDevelopmentBuild { get; set; }
        #if DEBUG
        = true;
        #endif
    public static int targetFrameRate { get; set; } = 60;
    public static bool isHeadless => Runtime.Current?.Platform.IsHeadless ?? true;

    /// <summary>Overrides the detected reachability (tests, --offline).</summary>
    public static NetworkReachability? reachabilityOverride { get; set; }

    public static NetworkReachability internetReachability
    {
        get
        {
            if (reachabilityOverride is { } r) return r;
            try { return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable; }
            catch { return NetworkReachability.NotReachable; }
        }
    }

    /// <summary>Two-letter language of the system, or the override the host was given.</summary>
    public static string systemLanguage { get; set; } = SystemLanguage.Detect();

    public static event Action? quitting;
    public static bool IsQuitting { get; private set; }

    public static void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        quitting?.Invoke();
        Runtime.Current?.Quit();
    }

    /// <summary>Opens an http or https address in the system browser; any other scheme is refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("[Application] refused to open " + url);
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        return isHeadless || Launch(uri.AbsoluteUri);
    }

    /// <summary>
    /// Opens a document shipped in the assets folder (a page kept for offline use) in the system's viewer. Only an
    /// existing file inside <see cref="Resources.Root"/> is opened; anything else is refused.
    /// </summary>
    public static bool OpenAssetDocument(string resourcePath)
    {
        var root = Path.GetFullPath(Resources.Root);
        var full = Path.GetFullPath(Path.Combine(root, resourcePath));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            Debug.LogWarning("[Application] refused to open the document " + resourcePath);
            return false;
        }
        var uri = new Uri(full).AbsoluteUri;
        OpenedUrls.Add(uri);
        return isHeadless || Launch(uri);
    }

    private static bool Launch(string uri)
    {
        try
        {
            var opener = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer" : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open";
            var psi = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri);
            System.Diagnostics.Process.Start(psi);
            return true;
        }
        catch (Exception ex) { Debug.LogWarning("[Application] could not open a browser: " + ex.Message); return false; }
    }

    /// <summary>Addresses asked to be opened in this run (headless runs only record them).</summary>
    public static List<string> OpenedUrls { get; } = new();
}

/// <summary>The device report's facts.</summary>
public static class SystemInfo
{
    public static string operatingSystem => RuntimeInformation.OSDescription;
    public static string operatingSystemFamily =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "MacOSX" : OperatingSystem.IsLinux() ? "Linux" : "Other";
    public static string deviceModel => RuntimeInformation.OSArchitecture + " desktop";
    public static string deviceName => Environment.MachineName;
    public static string deviceUniqueIdentifier
    {
        get
        {
            var raw = Environment.MachineName + "|" + Environment.UserName + "|" + operatingSystemFamily;
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(raw)))[..32].ToLowerInvariant();
        }
    }
    public static string processorType => RuntimeInformation.ProcessArchitecture.ToString();
    public static int processorCount => Environment.ProcessorCount;
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public static float batteryLevel => -1f;
    /// <summary>Filled by the drawing backend when it starts.</summary>
    public static int maxTextureSize { get; set; }
    public static int graphicsDeviceID { get; set; }
    public static string graphicsDeviceName { get; set; } = "none";
    public static int graphicsMemorySize { get; set; }
    public static string platform => "Desktop" + operatingSystemFamily;
}
