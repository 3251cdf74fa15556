using System.Security.Cryptography;
using System.Text;
using Quellmoor.Server.Hosting;

namespace Quellmoor.Server.Dashboard;

/// <summary>
/// The dashboard's door: a request passes with the operator key as the password of HTTP basic authentication (the
/// browser asks for it once) or in the "X-Operator-Key" header. Keys are compared in constant time (as hashes of
/// equal length); without a configured key nothing passes. A refused request gets 401 and an empty body.
/// </summary>
public static class OperatorKey
{
    public const string HEADER = "X-Operator-Key";
    public const string REALM = "Quellmoor operators";

    public static bool Allows(HttpRequest request, GameServerOptions options)
    {
        if (string.IsNullOrEmpty(options.OperatorKey)) return false;
        var given = request.Headers[HEADER].ToString();
        if (given.Length == 0 && request.Headers.Authorization.ToString() is { } auth && auth.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var pair = Encoding.UTF8.GetString(Convert.FromBase64String(auth["Basic ".Length..].Trim()));
                var colon = pair.IndexOf(':');
                given = colon >= 0 ? pair[(colon + 1)..] : "";
            }
            catch (FormatException) { given = ""; }
        }
        return Same(given, options.OperatorKey);
    }

    public static bool Same(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    /// <summary>A token a form carries so that another site cannot make an operator's browser post it.</summary>
    public static string FormToken(GameServerOptions options, string purpose) =>
        Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(options.OperatorKey ?? ""), Encoding.UTF8.GetBytes("form:" + purpose)));
}
