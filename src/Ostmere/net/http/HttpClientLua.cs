using System.Text;

namespace Ostmere;

/// <summary>
/// The scripts' face of <see cref="HttpManager"/>: GET, form POST and JSON POST, either asynchronous
/// with a callback (body, status, headers) run on the main thread, or blocking with the same three
/// results as out parameters (extra results in Lua). An HTTP error status is an ordinary answer; only a
/// missing answer is a failure: code 10061 for the asynchronous forms, 500 for the blocking ones.
/// </summary>
public static class HttpClientLua
{
    /// <summary>The status an asynchronous request without an answer reports.</summary>
    public const int NoResponseCode = 10061;

    /// <summary>The status a blocking request that failed reports.</summary>
    public const int FailureCode = 500;

    /// <summary>The text of an asynchronous Get or PostByJson without an answer: the wrapper's own words, without its causes.</summary>
    public const string WrappedFailureText = "One or more errors occurred.";

    private const string NoModuleText = "The HTTP module is not registered.";

    public static void Get(string url, Action<string, int, string>? callback) =>
        Issue(callback, fullDescription: false, (m, adapter) => m.Get(url, adapter));

    public static void Post(string url, Dictionary<string, string>? parameters, Action<string, int, string>? callback) =>
        Issue(callback, fullDescription: true, (m, adapter) => m.Post(url, parameters, adapter));

    public static void PostByJson(string url, string? json, Action<string, int, string>? callback) =>
        Issue(callback, fullDescription: false, (m, adapter) => m.PostByJson(url, json, adapter));

    public static void Get(string url, out string body, out int code, out string headers) =>
        Blocking(m => m.Get(url), out body, out code, out headers);

    public static void Post(string url, Dictionary<string, string>? parameters, out string body, out int code, out string headers) =>
        Blocking(m => m.Post(url, parameters), out body, out code, out headers);

    public static void PostByJson(string url, string? json, out string body, out int code, out string headers) =>
        Blocking(m => m.PostByJson(url, json), out body, out code, out headers);

    /// <summary>The module's request time-out in seconds.</summary>
    public static double GetTimeout() => (HttpManager.Inst?.Timeout ?? HttpManager.SettingTimeout()).TotalSeconds;

    /// <summary>Sets the time-out of the requests issued from now on (a fraction below 100 ns is dropped).</summary>
    public static void SetTimeout(double seconds)
    {
        if (HttpManager.Inst is not { } manager)
        {
            Log.Net.Warning("HttpClientLua.SetTimeout - {0}", NoModuleText);
            return;
        }
        double ticks = seconds * TimeSpan.TicksPerSecond;
        if (!(ticks >= 1) || ticks >= long.MaxValue)
        {
            Log.Net.Warning("HttpClientLua.SetTimeout - not a usable time-out: {0}", seconds);
            return;
        }
        manager.Timeout = TimeSpan.FromTicks((long)ticks);
    }

    /// <summary>The headers of a response's content, one line "Name: values" each.</summary>
    internal static string ContentHeaderText(HttpResponseMessage response)
    {
        var text = new StringBuilder();
        foreach (var (name, values) in response.Content.Headers)
        {
            text.Append(name).Append(": ");
            bool first = true;
            foreach (string value in values)
            {
                if (!first) text.Append(", ");
                text.Append(value);
                first = false;
            }
            text.Append("\r\n");
        }
        return text.ToString();
    }

    private static void Issue(Action<string, int, string>? callback, bool fullDescription, Action<HttpManager, Action<HttpResponseMessage?>> issue)
    {
        if (HttpManager.Inst is not { } manager)
        {
            Log.Net.Warning("HttpClientLua - {0}", NoModuleText);
            callback?.Invoke(NoModuleText, NoResponseCode, "");
            return;
        }
        issue(manager, response =>
        {
            if (callback is null) return;
            if (response is not null)
            {
                callback(BodyText(response), (int)response.StatusCode, ContentHeaderText(response));
                return;
            }
            string text = manager.Exception is not { } failure ? ""
                : fullDescription ? failure.ToString()
                : failure is System.AggregateException ? WrappedFailureText : failure.Message;
            callback(text, NoResponseCode, "");
        });
    }

    private static void Blocking(Func<HttpManager, HttpResponseMessage> send, out string body, out int code, out string headers)
    {
        if (HttpManager.Inst is not { } manager)
        {
            body = NoModuleText;
            code = FailureCode;
            headers = "";
            return;
        }
        try
        {
            using HttpResponseMessage response = send(manager);
            body = BodyText(response);
            code = (int)response.StatusCode;
            headers = ContentHeaderText(response);
        }
        catch (Exception ex)
        {
            body = ex.Message;
            code = FailureCode;
            headers = "";
        }
    }

    // The body was read before the request completed, so this does not wait on the network.
    private static string BodyText(HttpResponseMessage response) => response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
}
