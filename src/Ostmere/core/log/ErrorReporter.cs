using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security;
using System.Security.Cryptography;
using System.Text;
using Engine;
using WebRequest = Engine.Platform.WebRequest;

namespace Ostmere;

/// <summary>
/// Posts an XML error report to the report server once per distinct engine exception (and, when the
/// settings ask, per distinct assertion or error message), and writes each distinct exception once to
/// the System logger. A scene places it; it then stays across scene loads for the rest of the process.
/// <para>
/// It subscribes to the engine's log messages when created and again each time it is enabled, and
/// drops one subscription when disabled and when the application quits: a fresh reporter holds two and
/// handles each message twice, the duplicate checks making the second pass do nothing.
/// </para>
/// A report that cannot be delivered (the request cannot start, the network fails, or the server
/// answers 500 or more) is tried again after a delay that doubles each time, up to
/// <see cref="ErrorReporterSettings.Retries"/> times, each failure logged on "Net"; a report counts as
/// sent, never to be made again in this process, once delivered or once its retries are spent. At most
/// <see cref="ErrorReporterSettings.MaxWaiting"/> reports wait to be sent or are in flight; further ones are dropped,
/// counted and logged. Main thread only: messages logged on other threads are handled in the next drain.
/// </summary>
public sealed class ErrorReporter : Behaviour
{
    public const string ReportFileName = "ReportedIssue.xml";
    public const string ReportFieldName = "file";
    public const string ReportContentType = "application/octet-stream";

    private static ErrorReporter? s_instance;

    // Hashes of every report delivered or given up on in this process, shared by all reporters.
    private static readonly HashSet<string> s_sentReports = new(StringComparer.Ordinal);

    // Hashes of the reports made and not yet delivered or given up on.
    private static readonly HashSet<string> s_waitingReports = new(StringComparer.Ordinal);

    // Hashes of reports dropped for want of room, and not made since.
    private static readonly HashSet<string> s_droppedReports = new(StringComparer.Ordinal);

    private readonly List<string> _loggedExceptions = [];
    private readonly List<Report> _waiting = [];
    private readonly LogMessageHandler _handler;
    private int _sendsInFlight;
    private int _subscriptions;
    private int _mainThreadId;

    public ErrorReporter()
    {
        _handler = callback;
    }

    /// <summary>The last reporter created, or null.</summary>
    public static ErrorReporter? Get() => s_instance;

    /// <summary>Whether a report's request is in flight.</summary>
    public bool busy => _sendsInFlight > 0;

    /// <summary>Subscriptions to the engine's log messages held now.</summary>
    public int SubscriptionCount => _subscriptions;

    /// <summary>Reports waiting for their first or a further attempt (not counting those in flight).</summary>
    public int WaitingCount => _waiting.Count;

    /// <summary>Reports dropped because too many were waiting.</summary>
    public int DroppedCount { get; private set; }

    /// <summary>Reports the server accepted.</summary>
    public int DeliveredCount { get; private set; }

    /// <summary>Reports given up on after their retries.</summary>
    public int AbandonedCount { get; private set; }

    protected override void OnCreated()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        s_instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
        Subscribe();
    }

    protected override void OnEnabled() => Subscribe();

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnQuit() => Unsubscribe();

    protected override void OnDestroyed()
    {
        while (_subscriptions > 0) Unsubscribe();
        if (s_instance == this) s_instance = null;
    }

    // Reports waiting for a retry start when their time comes.
    protected override void OnUpdate() => StartDue();

    private void Subscribe()
    {
        EngineLog.MessageReceived += _handler;
        _subscriptions++;
    }

    private void Unsubscribe()
    {
        if (_subscriptions == 0) return;
        EngineLog.MessageReceived -= _handler;
        _subscriptions--;
    }

    /// <summary>The handler of engine log messages.</summary>
#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private void callback(string message, string stackTrace, Engine.Platform.LogType type)
#pragma warning restore IDE1006
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId)
        {
            MainThreadQueue.Post(() => callback(message, stackTrace, type));
            return;
        }
        switch (type)
        {
            case Engine.Platform.LogType.Exception:
                if (ErrorReporterSettings.SendExceptions) Send(message, stackTrace);
                reportUnhandledException(message, stackTrace);
                break;
            case Engine.Platform.LogType.Assert:
                if (ErrorReporterSettings.SendAsserts) Send(message, stackTrace);
                break;
            case Engine.Platform.LogType.Error:
                if (ErrorReporterSettings.SendErrors) Send(message, stackTrace);
                break;
        }
    }

    private void Send(string message, string stackTrace)
    {
        if (ErrorReporterSettings.SubmitUrl(out string? problem) is null)
        {
            if (problem is not null && _loggedProblems.Add(problem)) Log.Net.Error("Error reports are off: " + problem);
            return;
        }
        string hash = createHash(message + stackTrace);
        if (alreadySent(hash) || s_waitingReports.Contains(hash)) return;
        int waiting = _waiting.Count + _sendsInFlight;
        if (waiting >= ErrorReporterSettings.MaxWaiting)
        {
            // Counted once while there is no room (each message comes once per subscription).
            if (!s_droppedReports.Add(hash)) return;
            DroppedCount++;
            Log.Net.Warning("Error report dropped: {0} reports are waiting to be sent ({1} dropped so far)", waiting, DroppedCount);
            return;
        }
        s_droppedReports.Remove(hash);
        s_waitingReports.Add(hash);
        byte[] document = Encoding.UTF8.GetBytes(buildMarkup(message, stackTrace, hash));
        _waiting.Add(new Report(hash, document));
        StartDue();
    }

    private readonly HashSet<string> _loggedProblems = new(StringComparer.Ordinal);

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private void reportUnhandledException(string message, string stackTrace)
#pragma warning restore IDE1006
    {
        string hash = createHash(message + stackTrace);
        if (_loggedExceptions.Contains(hash)) return;
        _loggedExceptions.Add(hash);
        Log.System.Error("Uncaught Exception!\n{0}\nAt:\n{1}", message, stackTrace);
    }

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private static string buildMarkup(string message, string stackTrace, string hash)
#pragma warning restore IDE1006
    {
        string version = createEscapedSGML(Application.Version);
        var b = new StringBuilder();
        b.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n");
        b.Append("<ReportedIssue>\n");
        b.Append("\t<Summary>").Append(createEscapedSGML(message)).Append("</Summary>\n");
        b.Append("\t<Assertion>").Append(createEscapedSGML(stackTrace)).Append("</Assertion>\n");
        b.Append("\t<HashBlock>").Append(createEscapedSGML(hash)).Append("</HashBlock>\n");
        b.Append("\t <BuildNumber>").Append(version).Append("</BuildNumber>\n");
        b.Append("\t<Module>").Append(createEscapedSGML(Application.ProductName)).Append("</Module>\n");
        b.Append("\t<EnteredBy>0</EnteredBy>\n");
        b.Append("\t<IssueType>Exception</IssueType>\n");
        b.Append("\t<ProjectId>0</ProjectId>\n");
        b.Append("\t<Metadata><NameValuePairs>\n");
        Pair(b, "Build", version);
        Pair(b, "OS.Platform", createEscapedSGML(Application.Platform.ToString()));
        Pair(b, "Engine.Version", createEscapedSGML(Application.EngineVersion));
        Pair(b, "Locale", createEscapedSGML(Localization.GetLocaleName()));
        b.Append("\t</NameValuePairs></Metadata>\n");
        b.Append("</ReportedIssue>\n");
        return b.ToString();
    }

    private static void Pair(StringBuilder b, string name, string escapedValue) =>
        b.Append("\t\t<NameValuePair><Name>").Append(name).Append("</Name><Value>").Append(escapedValue).Append("</Value></NameValuePair>\n");

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private static string createHash(string text) => Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(text)));
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private static string createEscapedSGML(string? text)
#pragma warning restore IDE1006
    {
        if (string.IsNullOrEmpty(text)) return "";
        var b = new StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            switch (c)
            {
                case '&': b.Append("&amp;"); break;
                case '<': b.Append("&lt;"); break;
                case '>': b.Append("&gt;"); break;
                case '"': b.Append("&quot;"); break;
                case '\'': b.Append("&apos;"); break;
                default: b.Append(c); break;
            }
        }
        return b.ToString();
    }

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private static bool alreadySent(string hash) => s_sentReports.Contains(hash);
#pragma warning restore IDE1006

    /// <summary>The first IPv4 address of this machine by a lookup of its own name (at most 1 s); null when none.</summary>
#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    internal static string? ipAddress()
#pragma warning restore IDE1006
    {
        try
        {
            System.Threading.Tasks.Task<IPAddress[]> lookup = Dns.GetHostAddressesAsync(Dns.GetHostName());
#pragma warning disable RS0030 // the report's own-name lookup waits at most 1 s; Result is read once it has ended
            if (!lookup.Wait(TimeSpan.FromSeconds(1))) return null;
            return lookup.Result.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)?.ToString();
#pragma warning restore RS0030
        }
        catch (AggregateException e) when (e.InnerException is SocketException s)
        {
            Log.Net.Warning("ipAddress - SocketException: {0}", s.Message);
        }
        catch (SocketException e)
        {
            Log.Net.Warning("ipAddress - SocketException: {0}", e.Message);
        }
        catch (AggregateException e) when (e.InnerException is ArgumentException a)
        {
            Log.Net.Warning("ipAddress - ArgumentException: {0}", a.Message);
        }
        catch (ArgumentException e)
        {
            Log.Net.Warning("ipAddress - ArgumentException: {0}", e.Message);
        }
        return null;
    }

    /// <summary>The local date and time in the full date-and-time form of the "zh-CN" culture.</summary>
#pragma warning disable RS0030 // a report carries the local wall-clock time; reports have no clock hook
#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    internal static string localTime() => DateTime.Now.ToString("F", CultureInfo.GetCultureInfo("zh-CN"));
#pragma warning restore IDE1006
#pragma warning restore RS0030

    // Starts every waiting report whose time has come.
    private void StartDue()
    {
        double now = Time.RealTimeSinceStartup;
        for (int i = 0; i < _waiting.Count; i++)
        {
            Report report = _waiting[i];
            if (report.NotBefore > now) continue;
            _waiting.RemoveAt(i--);
            Start(report);
        }
    }

    private void Start(Report report)
    {
        report.Attempts++;
        string? url = ErrorReporterSettings.SubmitUrl(out string? problem);
        WebRequest request;
        try
        {
            if (url is null) throw new SecurityException(problem ?? "no report address is set");
            var form = new WebForm();
            form.AddBinaryData(ReportFieldName, report.Document, ReportFileName, ReportContentType);
            request = WebRequest.Post(url, form);
        }
        catch (Exception e) when (e is SecurityException or UnauthorizedAccessException)
        {
            Log.Net.Error("Unable to send error report (security): {0}", e.Message);
            Failed(report, e.Message);
            return;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or UriFormatException)
        {
            Log.Net.Error("Unable to send error report (unknown): {0}", e.Message);
            Failed(report, e.Message);
            return;
        }
        _sendsInFlight++;
        if (StartRoutine(Await(report, request)) is null)
        {
            // An inactive reporter cannot wait per frame: the request still goes, its answer is not read.
            _sendsInFlight--;
            Done(report);
        }
    }

    private IEnumerator Await(Report report, WebRequest request)
    {
        while (!request.IsDone) yield return null;
        _sendsInFlight--;
        int status = request.StatusCode;
        if (request.Error is null)
        {
            DeliveredCount++;
            Done(report);
        }
        else if (status == 0 || status >= 500)
        {
            Log.Net.Warning("Error report {0} failed (attempt {1}): {2}", report.Hash, report.Attempts, request.Error);
            Failed(report, request.Error);
        }
        else
        {
            // The server read the report and refused it: sending it again would change nothing.
            Log.Net.Warning("Error report {0} refused: {1}", report.Hash, request.Error);
            AbandonedCount++;
            Done(report);
        }
    }

    private void Failed(Report report, string why)
    {
        int retries = ErrorReporterSettings.Retries;
        if (report.Attempts > retries)
        {
            Log.Net.Error("Error report {0} given up after {1} attempts: {2}", report.Hash, report.Attempts, why);
            AbandonedCount++;
            Done(report);
            return;
        }
        report.NotBefore = Time.RealTimeSinceStartup + ErrorReporterSettings.RetryDelay * Math.Pow(2, report.Attempts - 1);
        _waiting.Add(report);
    }

    private static void Done(Report report)
    {
        s_waitingReports.Remove(report.Hash);
        s_sentReports.Add(report.Hash);
    }

    /// <summary>The report hash of a text: SHA-1 of its UTF-8 bytes, 40 upper-case hexadecimal digits.</summary>
    internal static string HashOf(string message, string stackTrace) => createHash(message + stackTrace);

    /// <summary>The report document of a message (tests).</summary>
    internal static string MarkupOf(string message, string stackTrace) => buildMarkup(message, stackTrace, HashOf(message, stackTrace));

    internal static void ResetForTests()
    {
        s_instance = null;
        s_sentReports.Clear();
        s_waitingReports.Clear();
        s_droppedReports.Clear();
    }

    private sealed class Report(string hash, byte[] document)
    {
        public string Hash { get; } = hash;

        public byte[] Document { get; } = document;

        public int Attempts { get; set; }

        public double NotBefore { get; set; }
    }
}
