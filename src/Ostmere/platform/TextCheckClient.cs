using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ostmere;

/// <summary>
/// Asks the text-moderation service whether player-written text is acceptable: completes the script's
/// request with "timestamp", "nonce" and "signature" and posts it as a form through
/// <see cref="HttpClientLua"/>; the answer goes back unchanged. The settings are the "TextCheck"
/// section of "client.config": <c>SecretId</c>, <c>BusinessId</c> and <c>Version</c> (which scripts put
/// into their requests), <c>ApiUrl</c> (https, or http to a loopback host) and <c>SecretKey</c>, which
/// signs every request and is never sent, logged, shown or readable by scripts. Without a key or a
/// usable address nothing is sent: the callback (at once) or the out values get the failure code of the
/// form used and a text naming the missing setting.
/// </summary>
public static class TextCheckClient
{
    public const string Section = "TextCheck";

    /// <summary>The service's interface version when the settings name none.</summary>
    public const string DefaultVersion = "v3.1";

    private static string? s_apiUrlOverride;
    private static string? s_secretKeyOverride;

    /// <summary>The current time in whole milliseconds since 1970 UTC (a seam for tests).</summary>
    internal static Func<long> NowMilliseconds { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>A random non-negative 32-bit integer from a newly seeded generator (a seam for tests).</summary>
    internal static Func<int> NextNonce { get; set; } = () => RandomNumberGenerator.GetInt32(int.MaxValue);

    public static string secretId => Setting("SecretId", "");

    public static string businessId => Setting("BusinessId", "");

    public static string version => Setting("Version", DefaultVersion);

    public static string apiUrl => s_apiUrlOverride ?? Setting("ApiUrl", "");

    private static string SecretKey => s_secretKeyOverride ?? Setting("SecretKey", "");

    private static string Setting(string key, string def) => Vars.Key(Section).Key(key).GetStr(def);

    /// <summary>
    /// Points the client at a service of this run with a key made for it (the program does this for
    /// the loopback peer when the settings name no service). Null keeps the setting.
    /// </summary>
    internal static void UseService(string? url, string? secretKey)
    {
        s_apiUrlOverride = url;
        s_secretKeyOverride = secretKey;
    }

    /// <summary>Sends the request; the callback gets the body, the status and the headers text.</summary>
    public static void TextCheck(Dictionary<string, string>? request, Action<string, int, string>? callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Refusal() is { } refused)
        {
            callback?.Invoke(refused, HttpClientLua.NoResponseCode, "");
            return;
        }
        Sign(request, SecretKey);
        try { HttpClientLua.Post(apiUrl, request, callback); }
        finally { request.Remove("signature"); }
    }

    /// <summary>Sends the request and blocks until the answer is in.</summary>
    public static void TextCheck(Dictionary<string, string>? request, out string body, out int code, out string headers)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Refusal() is { } refused)
        {
            body = refused;
            code = HttpClientLua.FailureCode;
            headers = "";
            return;
        }
        Sign(request, SecretKey);
        try { HttpClientLua.Post(apiUrl, request, out body, out code, out headers); }
        finally { request.Remove("signature"); }
    }

    /// <summary>
    /// The service's signature of a request: its entries in ordinal key order, each key followed by its
    /// value, then the secret key, MD5 over the UTF-8 bytes, 32 lower-case hexadecimal digits.
    /// </summary>
    public static string Signature(IReadOnlyDictionary<string, string> request, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(request);
        var text = new StringBuilder();
        foreach (var (key, value) in request.OrderBy(e => e.Key, StringComparer.Ordinal)) text.Append(key).Append(value);
        text.Append(secretKey);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static void Sign(Dictionary<string, string> request, string secretKey)
    {
        request.Remove("signature");
        request["timestamp"] = NowMilliseconds().ToString(CultureInfo.InvariantCulture);
        request["nonce"] = NextNonce().ToString(CultureInfo.InvariantCulture);
        request["signature"] = Signature(request, secretKey);
    }

    /// <summary>Why nothing may be sent, or null. The key's value never appears in it.</summary>
    private static string? Refusal()
    {
        if (SecretKey.Length == 0)
            return "TextCheckClient - the setting " + Section + ".SecretKey is missing: nothing was sent";
        string url = apiUrl;
        if (url.Length == 0)
            return "TextCheckClient - the setting " + Section + ".ApiUrl is missing: nothing was sent";
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
            return "TextCheckClient - the setting " + Section + ".ApiUrl is not an https address (or http to this machine): nothing was sent";
        return null;
    }

    internal static void ResetForTests()
    {
        s_apiUrlOverride = null;
        s_secretKeyOverride = null;
        NowMilliseconds = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        NextNonce = () => RandomNumberGenerator.GetInt32(int.MaxValue);
    }
}
