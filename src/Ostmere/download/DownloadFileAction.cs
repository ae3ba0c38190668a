using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Text;
using Ostmere;

namespace HttpDownload;

/// <summary>Appends bytes to a file being downloaded; the one way the job writes, so tests can fail it.</summary>
internal delegate void TempWrite(FileStream temp, byte[] buffer, int count);

/// <summary>
/// The download job of one file. A worker runs one attempt at a time with <see cref="Run(uint, CancellationToken)"/>:
/// it picks a root, resumes the partial file ("savePath.temp") with a Range request, holds the server to
/// the listed size, reads in fixed blocks under a per-read time-out and the downloader's byte cap,
/// hashes while writing, checks the MD5, tries once more on a mismatch and moves the file into place. A
/// failed attempt leaves the job in <see cref="DownloadState.Error"/> with its text; the scheduler puts it
/// back. A worker is never aborted: its token ends requests, reads, cap sleeps and hashing.
/// Also holds the process-wide HTTP client and tunables. No script override slots: this runs on workers.
/// </summary>
[NoOverrideSlots]
public sealed class DownloadFileAction
{
    private const int Enospc = 28;
    private const int ErrorHandleDiskFull = 39;
    private const int ErrorDiskFull = 112;
    private const string SendFailure = "An error occurred while sending the request";

    private static readonly object s_clientGate = new();
    private static ClientLease? s_client;
    private static int s_connectionLimit = 100;
    private static TempWrite s_write = DefaultWrite;

    public static int sNetErrorCount;
    public static int NetErrorLimit = 10;
    public static int oneReadLen = 16384;
    public static int Md5ReadLen = 16384;
    public static int ReadWriteTimeOut = 2000;
    public static int TimeOutWait = 5000;
    public static int EmergencyTimeoutSec = 300;
    public static int skipURLWhenTryInterval = 3;
    public static Func<int, bool>? isNeedErrorCallAction;
    public static readonly DateTime dateTime1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public readonly HttpDownloader loader;
    public readonly DownloadUnitInfo DownUnitInfo;
    public string? resultMD5;
    public volatile int _tryCount;
    public string _error = "";
    public long lastPreSecondCheck = -1;
    public int _rootUrlIndex;
    public long startTime;
    public long endTime;
    public uint avgSpeed;
    public long sleepTime;
    public long maxSingleSleepTime;
    public long readCancelStamp = -1;

    private long _curSize;
    private long _allSize;
    private volatile DownloadState _state;
    private byte[]? _netbytes;
    private volatile bool _inRun;
    private int _failures;
    private long _notBefore;

    public DownloadFileAction(DownloadUnitInfo downUnitInfo, HttpDownloader loader)
    {
        ArgumentNullException.ThrowIfNull(downUnitInfo);
        ArgumentNullException.ThrowIfNull(loader);
        DownUnitInfo = downUnitInfo;
        this.loader = loader;
    }

    /// <summary>The one HTTP client of every job; null before <see cref="InitHttpClient"/>.</summary>
    public static HttpClient? client => Volatile.Read(ref s_client)?.Client;

    /// <summary>Bytes present so far in this attempt (saturating at 32 bits).</summary>
    public uint CurSize => Saturate(Interlocked.Read(ref _curSize));

    /// <summary>Bytes expected in this attempt (saturating at 32 bits).</summary>
    public uint AllSize => Saturate(Interlocked.Read(ref _allSize));

    /// <summary>Bytes present so far in this attempt.</summary>
    public long CurSize64 => Interlocked.Read(ref _curSize);

    /// <summary>Bytes expected in this attempt.</summary>
    public long AllSize64 => Interlocked.Read(ref _allSize);

    /// <summary>The job's state (written by its worker, read anywhere).</summary>
    public DownloadState State => _state;

    /// <summary>Whether an attempt is still unwinding on some worker (it must not start twice at once).</summary>
    internal bool InRun => _inRun;

    /// <summary>Milliseconds since 1970 before which the job is not tried again.</summary>
    internal long NotBefore => Interlocked.Read(ref _notBefore);

    /// <summary>The connection limit per server of the next client (set by the downloader).</summary>
    internal static int ConnectionLimit
    {
        get => Volatile.Read(ref s_connectionLimit);
        set => Volatile.Write(ref s_connectionLimit, value > 0 ? value : 1);
    }

    /// <summary>How bytes reach the partial file; tests put a failing write here.</summary>
    internal static TempWrite Write
    {
        get => s_write;
        set => s_write = value ?? DefaultWrite;
    }

    /// <summary>A unit refused at enqueueing: its job only carries the error to report.</summary>
    internal void MarkRefused() => _state = DownloadState.Error;

    public float GetProgress()
    {
        long all = AllSize64;
        return all == 0 ? 0f : (float)((double)CurSize64 / all);
    }

    public string GetState() => _state.ToString();

    public static long GetTimeStamp() => (long)(DateTime.UtcNow - dateTime1970).TotalMilliseconds;

    public static long GetTimeStampSecond() => (long)(DateTime.UtcNow - dateTime1970).TotalSeconds;

    /// <summary>Whether this failure is to be reported: tries 3, 10 and 100 unless a rule is set.</summary>
    public bool IsNeedErrorCall() => isNeedErrorCallAction is { } rule ? rule(_tryCount) : _tryCount is 3 or 10 or 100;

    /// <summary>
    /// Makes the HTTP client anew. The old one takes no further requests and is disposed once the
    /// requests it carries have ended.
    /// </summary>
    public static void InitHttpClient(string url)
    {
        Logger.WriteLog("InitHttpClient " + url);
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = ConnectionLimit,
            PooledConnectionLifetime = TimeSpan.FromMilliseconds(60000),
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            SslOptions = { EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13 },
        };
        var lease = new ClientLease(new HttpClient(handler, disposeHandler: true) { Timeout = TimeSpan.FromMilliseconds(Math.Max(1, TimeOutWait)) });
        ClientLease? old;
        lock (s_clientGate)
        {
            old = s_client;
            s_client = lease;
        }
        old?.Retire();
    }

    public bool Run(uint tid) => Run(tid, CancellationToken.None);

    /// <summary>One attempt; <paramref name="abort"/> ends it where it stands (a thread abort).</summary>
    public bool Run(uint tid, CancellationToken abort)
    {
        _inRun = true;
        try
        {
            return Attempt(tid, abort);
        }
        finally
        {
            _inRun = false;
        }
    }

    private bool Attempt(uint tid, CancellationToken abort)
    {
        DownloadUnitInfo unit = DownUnitInfo;
        Logger.WriteLog("t_{0} start Download {1}", tid, unit.name);
        startTime = GetTimeStamp();
        int tries = Interlocked.Increment(ref _tryCount);
        string[] roots = loader.rootUrls ?? [];
        if (skipURLWhenTryInterval > 0 && tries % skipURLWhenTryInterval == 0)
        {
            _rootUrlIndex = roots.Length == 0 ? 0 : (_rootUrlIndex + 1) % roots.Length;
            Logger.WriteLog("t_{0} Switch URL > {1} rootUrlIndex: {2}", tid, unit.name, _rootUrlIndex);
        }
        string root = roots.Length == 0 ? "" : _rootUrlIndex < roots.Length ? roots[_rootUrlIndex] : roots[0];
        unit.fullDownUrl = FileUtils.JoinUrl(root, unit.downUrl);

        _state = DownloadState.InitSize;
        unit.size = unit.refSize;
        Interlocked.Exchange(ref _curSize, 0);
        Interlocked.Exchange(ref _allSize, unit.size);

        _state = DownloadState.Download;
        if (!Download(tid, abort)) return Failed(abort);
        _state = DownloadState.Verify;
        if (!CheckMd5(tid, abort))
        {
            if (abort.IsCancellationRequested) return Failed(abort);
            Logger.WriteLog("t_{0} Retry Download {1}", tid, unit.name);
            _state = DownloadState.Download;
            if (!Download(tid, abort)) return Failed(abort);
            _state = DownloadState.Verify;
            if (!CheckMd5(tid, abort))
            {
                Logger.WriteLog("t_{0} Retry Download Fail! {1}! File No Correct Self?", tid, unit.name);
                _state = DownloadState.Error;
                return Failed(abort);
            }
        }

        endTime = GetTimeStamp();
        long pass = endTime - startTime;
        if (pass > 0) avgSpeed = Saturate(CurSize64 / pass);
        Logger.WriteLog("t_{0} {1} : {2} B/ms {3}, timePass: {4}, sleepPass: {5}, MaxSingleSleep: {6}",
            tid, unit.name, avgSpeed, CurSize64, pass, sleepTime, maxSingleSleepTime);
        _netbytes = null;
        _failures = 0;
        _state = DownloadState.Done;
        return true;
    }

    // A failed attempt waits before its next try, 1 s doubling to 60 s (a stop or abort does not count).
    private bool Failed(CancellationToken abort)
    {
        _state = DownloadState.Error;
        if (!abort.IsCancellationRequested && !_error.Contains(ThreadStopText, StringComparison.Ordinal))
        {
            _failures++;
            long delay = Math.Min(loader.RetryDelayMaxMs, loader.RetryDelayMs << Math.Min(_failures - 1, 20));
            Interlocked.Exchange(ref _notBefore, GetTimeStamp() + Math.Max(0, delay));
        }
        return false;
    }

    private const string ThreadStopText = "Stop With Flag!";

    // The file's bytes into "savePath.temp": resumed from what it holds, checked against the list's size
    // and hashed on the way; true when they are all there.
    private bool Download(uint tid, CancellationToken abort)
    {
        DownloadUnitInfo unit = DownUnitInfo;
        if (File.Exists(unit.savePath))
        {
            Logger.WriteLog("t_{0} File is Exists {1}", tid, unit.savePath);
            Interlocked.Exchange(ref _curSize, unit.size);
            return true;
        }

        var transfer = new Transfer();
        try
        {
            if (OpenPartialFile(tid, transfer, abort)) return true;
            SendRequest(transfer, abort);
            TakeAnswer(tid, transfer);
            long length = CheckAnnouncedLength(transfer);
            ReceiveBody(transfer, length, abort);
            return true;
        }
        catch (Exception) when (abort.IsCancellationRequested)
        {
            return Aborted(tid);
        }
        catch (ThreadStopByFlagChange ex)
        {
            return StoppedByFlag(tid, ex, transfer.File);
        }
        catch (TaskCanceledException ex)
        {
            return HeadersTimedOut(tid, ex);
        }
        catch (Exception ex)
        {
            return NetError(tid, ex, abort);
        }
        finally
        {
            transfer.Dispose();
            Interlocked.Exchange(ref readCancelStamp, -1);
        }
    }

    // Opens the partial file, emptied when it is longer than the list says, and hashes what it holds;
    // true, with the digest taken, when it already holds the whole file.
    private bool OpenPartialFile(uint tid, Transfer transfer, CancellationToken abort)
    {
        DownloadUnitInfo unit = DownUnitInfo;
        string temp = unit.savePath + ".temp";
        if (!File.Exists(temp))
        {
            string? folder = Path.GetDirectoryName(temp);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            transfer.File = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.None);
            transfer.Start = 0;
            return false;
        }

        FileStream fs = transfer.File = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.None);
        long start = fs.Length;
        if (start > unit.size)
        {
            Logger.WriteLog("t_{0} .temp Longer Than List {1} > {2}, Restart From 0 {3}", tid, start, unit.size, unit.name);
            fs.SetLength(0);
            start = 0;
        }
        transfer.Start = start;
        CalcHashAlgFromFileStream(transfer.Md5, fs, start == unit.size, abort);
        Logger.WriteLog(".temp After MD5 Calc, Pos = " + fs.Position.ToString(CultureInfo.InvariantCulture) + " fsLength:" + fs.Length.ToString(CultureInfo.InvariantCulture));
        if (start != unit.size) return false;
        transfer.CloseFile();
        Interlocked.Exchange(ref _curSize, start);
        resultMD5 = HashAlg2MD5(transfer.Md5);
        Logger.WriteLog(".temp Exist Complete > MD5 " + resultMD5 + " =?= " + unit.md5);
        return true;
    }

    // Asks for the file from the bytes the partial file holds on (no range for none); waits for the headers.
    private void SendRequest(Transfer transfer, CancellationToken abort)
    {
        DownloadUnitInfo unit = DownUnitInfo;
        ClientLease lease = transfer.Lease = ClientLease.Acquire() ?? throw new HttpExceptionBase("No HttpClient: InitHttpClient was not called");
        using var request = new HttpRequestMessage(HttpMethod.Get, unit.fullDownUrl);
        if (transfer.Start > 0) request.Headers.Range = new RangeHeaderValue(transfer.Start, null);
        transfer.Response = lease.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, abort);
    }

    // What the answer does to the partial file (see RangeAnswer); an answer that cannot extend it is an error.
    private void TakeAnswer(uint tid, Transfer transfer)
    {
        DownloadUnitInfo unit = DownUnitInfo;
        HttpResponseMessage response = transfer.Response!;
        int status = (int)response.StatusCode;
        switch (RangeAnswer.Judge(status, response.Content.Headers.ContentRange?.ToString(), transfer.Start))
        {
            case RangeVerdict.Append:
                return;
            case RangeVerdict.RestartFromZero:
                // The server sent the whole file in answer to the range: begin the partial file again.
                Logger.WriteLog("t_{0} Range Ignored, Restart From 0 {1}", tid, unit.fullDownUrl);
                transfer.EmptyFile();
                return;
            case RangeVerdict.AlreadyComplete:
                // Nothing lies past the bytes held: the answer's body is no part of the file.
                transfer.NothingToReceive = true;
                return;
            case RangeVerdict.DiscardHeld:
                // The bytes held are no start of the file: the next attempt asks from its first byte.
                Logger.WriteLog("t_{0} Range Not Satisfiable, Restart From 0 {1}", tid, unit.fullDownUrl);
                transfer.EmptyFile();
                break;
            case RangeVerdict.Fail when status == 206:
                long? from = response.Content.Headers.ContentRange?.From;
                throw new HttpExceptionBase(string.Format(CultureInfo.InvariantCulture, "Content-Range Start {0} != .temp Length {1}: {2}", from?.ToString(CultureInfo.InvariantCulture) ?? "none", transfer.Start, unit.fullDownUrl));
        }
        throw new HttpExceptionBase(string.Format(CultureInfo.InvariantCulture, "Http Status {0} {1}: {2}", status, response.ReasonPhrase, unit.fullDownUrl));
    }

    // The bytes the body brings: with those held, the list's size exactly.
    private long CheckAnnouncedLength(Transfer transfer)
    {
        DownloadUnitInfo unit = DownUnitInfo;
        long length = transfer.NothingToReceive ? 0
            : transfer.Response!.Content.Headers.ContentLength ?? throw new HttpExceptionBase("No Content-Length: " + unit.fullDownUrl);
        if (transfer.Start + length != unit.refSize)
            throw new NetFileSizeMisMatching(string.Format(CultureInfo.InvariantCulture, "Net File Size Different From List：{0}, totalSize: {1}, startPos: {2}", unit.fullDownUrl, transfer.Start + length, transfer.Start));
        return length;
    }

    // Reads the body in blocks into the partial file, each read under the time-out and the speed cap,
    // and takes the digest; a body longer or shorter than announced is an error.
    private void ReceiveBody(Transfer transfer, long length, CancellationToken abort)
    {
        DownloadUnitInfo unit = DownUnitInfo;
        HttpResponseMessage response = transfer.Response!;
        FileStream fs = transfer.File!;
        long start = transfer.Start;
        Stream body = response.Content.ReadAsStream(abort);
        Interlocked.Exchange(ref sNetErrorCount, 0);
        if (length == 0)
        {
            transfer.CloseFile();
            Interlocked.Exchange(ref _curSize, start);
            return;
        }

        if (lastPreSecondCheck == -1) lastPreSecondCheck = GetTimeStamp();
        byte[] buffer = _netbytes ??= new byte[Math.Max(1, oneReadLen)];
        CancellationTokenSource readTimer = transfer.ReadTimer = CancellationTokenSource.CreateLinkedTokenSource(abort);
        // A read that outlives its time-out, or an abort, closes the answer under it.
        using CancellationTokenRegistration closeOnTimeout = readTimer.Token.Register(static state => ((HttpResponseMessage)state!).Dispose(), response);
        long have = start, read = 0;
        fs.Position = start;
        while (true)
        {
            int n = ReadBlock(body, buffer, readTimer, abort);
            if (n <= 0) break;
            if (!unit.bEmergency && (!loader.IsWorking() || loader.bEmergencyRunning || unit.IsRefBatchSuspend()))
                throw new ThreadStopByFlagChange(ThreadStopText);
            if (read + n > length)
                throw new NetFileSizeMisMatching("Net File Size Dismatch After Download：" + unit.fullDownUrl);
            WriteChecked(fs, buffer, n, unit.savePath + ".temp");
            transfer.Md5.AppendData(buffer, 0, n);
            read += n;
            have += n;
            Interlocked.Exchange(ref _curSize, have);
            SpeedLimit(n, abort);
        }
        if (read != length)
            throw new NetFileSizeMisMatching("Net File Size Dismatch After Download：" + unit.fullDownUrl);
        fs.Flush();
        transfer.CloseFile();
        resultMD5 = HashAlg2MD5(transfer.Md5);
    }

    // One read of the body under the per-read time-out; a read cut short by it is an error.
    private int ReadBlock(Stream body, byte[] buffer, CancellationTokenSource readTimer, CancellationToken abort)
    {
        Interlocked.Exchange(ref readCancelStamp, GetTimeStamp());
        readTimer.CancelAfter(Math.Max(1, TimeOutWait));
        int n;
        try
        {
            n = body.Read(buffer, 0, buffer.Length);
        }
        catch (Exception ex) when (readTimer.IsCancellationRequested && !abort.IsCancellationRequested)
        {
            throw new HttpExceptionBase(string.Format(CultureInfo.InvariantCulture, "Read Timed Out After {0} ms: {1}", TimeOutWait, DownUnitInfo.fullDownUrl), ex);
        }
        readTimer.CancelAfter(Timeout.Infinite);
        Interlocked.Exchange(ref readCancelStamp, -1);
        return n;
    }

    private bool Aborted(uint tid)
    {
        DownloadUnitInfo unit = DownUnitInfo;
        Logger.WriteLog("t_{0} Thread Abort! {1}, CurSize: {2}", tid, unit.name, CurSize64);
        _error = "Download Error : " + unit.name + " Thread Abort!";
        _state = DownloadState.Error;
        return false;
    }

    private bool StoppedByFlag(uint tid, ThreadStopByFlagChange ex, FileStream? fs)
    {
        Logger.WriteLog("t_{0} {1}: {2}, File {3}", tid, ex.Message, DownUnitInfo.fullDownUrl, fs is null ? "" : SafeLength(fs));
        _error = "Download Error : " + ThreadStopText;
        _state = DownloadState.Error;
        return false;
    }

    // The client's own time-out: the headers did not come in time.
    private bool HeadersTimedOut(uint tid, TaskCanceledException ex)
    {
        Interlocked.Increment(ref sNetErrorCount);
        Logger.WriteLog("t_{0} Download Error: Canceled Because Of Timed Out!", tid);
        _error = "Download Error : " + ex.Message;
        _state = DownloadState.Error;
        return false;
    }

    private bool NetError(uint tid, Exception ex, CancellationToken abort)
    {
        DownloadUnitInfo unit = DownUnitInfo;
        int count = Interlocked.Increment(ref sNetErrorCount);
        if (ex.Message.Contains(SendFailure, StringComparison.Ordinal))
        {
            abort.WaitHandle.WaitOne(100);
            Logger.WriteLog("t_{0} Download Error {1}: {2} --- {3}", tid, count, unit.fullDownUrl, ex.Message);
        }
        else
        {
            Logger.WriteLog("t_{0} Download Error {1}: {2} --- {3}", tid, count, unit.fullDownUrl, ex.ToString());
        }
        _error = "Download Error : " + ex.Message;
        _state = DownloadState.Error;
        return false;
    }

    private static string SafeLength(FileStream fs)
    {
        try { return fs.Length.ToString(CultureInfo.InvariantCulture); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { return ""; }
    }

    private static void WriteChecked(FileStream fs, byte[] buffer, int count, string path)
    {
        try
        {
            s_write(fs, buffer, count);
        }
        catch (IOException ex) when (IsDiskFull(ex))
        {
            throw new HttpExceptionBase(string.Format(CultureInfo.InvariantCulture, "Disk full. Path {0}", path), ex);
        }
    }

    private static void DefaultWrite(FileStream temp, byte[] buffer, int count) => temp.Write(buffer, 0, count);

    /// <summary>Whether the error says the storage is full (ENOSPC, or the Windows disk-full codes).</summary>
    internal static bool IsDiskFull(IOException ex)
    {
        int code = ex.HResult & 0xFFFF;
        return ex.HResult == Enospc || code == ErrorDiskFull || code == ErrorHandleDiskFull && (ex.HResult & unchecked((int)0xFFFF0000)) == unchecked((int)0x80070000);
    }

    private bool CheckMd5(uint tid, CancellationToken abort)
    {
        DownloadUnitInfo unit = DownUnitInfo;
        string temp = unit.savePath + ".temp";
        bool final = File.Exists(unit.savePath);
        string path = final ? unit.savePath : temp;
        string digest = string.IsNullOrEmpty(resultMD5) ? GetMD5HashFromFileSafe(path, abort) : resultMD5;
        if (abort.IsCancellationRequested)
        {
            _error = "Download Error : " + unit.name + " Thread Abort!";
            _state = DownloadState.Error;
            return false;
        }
        if (!string.Equals(digest, unit.md5, StringComparison.Ordinal))
        {
            try { File.Delete(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Logger.WriteLog("Delete Error {0}, {1}", path, ex.Message); }
            Logger.WriteLog("t_{0} Check MD5 Error {1}, {2} != {3}", tid, unit.name, digest, unit.md5);
            _state = DownloadState.Error;
            resultMD5 = null;
            _error = "Check MD5 Error ";
            return false;
        }
        if (!final)
        {
            File.Move(temp, unit.savePath, overwrite: true);
            Logger.WriteLog("t_{0} CheckMD5 Success And Move {1}", tid, unit.savePath);
        }
        else
        {
            Logger.WriteLog("t_{0} CheckMD5 Success {1}", tid, unit.savePath);
        }
        return true;
    }

    private string GetMD5HashFromFileSafe(string path, CancellationToken abort)
    {
        try
        {
            return GetMD5HashFromFile(path, _netbytes, null, null, abort);
        }
        catch (OperationCanceledException)
        {
            Logger.WriteLog("MD5Check " + DownUnitInfo.name + " Thread Abort!");
            return "";
        }
        catch (Exception ex)
        {
            Logger.WriteLog("GetMD5HashFromFile Error {0}, {1}", path, ex.ToString());
            return "";
        }
    }

    /// <summary>Counts the read against the shared per-second cap and sleeps out the rest of this job's second when it is reached.</summary>
    public void SpeedLimit(int readSize) => SpeedLimit(readSize, CancellationToken.None);

    private void SpeedLimit(int readSize, CancellationToken abort)
    {
        if (!loader.bSpeedLimit || !DownUnitInfo.bSpeedLimit) return;
        long total = Interlocked.Add(ref loader.curSecondValidBandWidth, readSize);
        if (total < loader.SpeedLimit) return;
        long elapsed = GetTimeStamp() - lastPreSecondCheck;
        if (elapsed <= 999)
        {
            long sleep = 1000 - elapsed;
            if (abort.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(sleep))) abort.ThrowIfCancellationRequested();
            lastPreSecondCheck = GetTimeStamp();
            sleepTime += sleep;
            maxSingleSleepTime = Math.Max(maxSingleSleepTime, sleep);
        }
        else
        {
            lastPreSecondCheck = GetTimeStamp();
        }
    }

    /// <summary>The MD5 of a file as 32 lower-case hex digits; errors go to the caller.</summary>
    public static string GetMD5HashFromFile(string fileName, byte[]? buffer, object? output, StringBuilder? sb) =>
        GetMD5HashFromFile(fileName, buffer, output, sb, CancellationToken.None);

    internal static string GetMD5HashFromFile(string fileName, byte[]? buffer, object? output, StringBuilder? sb, CancellationToken abort)
    {
        _ = output;
        buffer ??= new byte[Math.Max(1, oneReadLen)];
        sb ??= new StringBuilder(32);
        using var fs = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
        {
            abort.ThrowIfCancellationRequested();
            md5.AppendData(buffer, 0, n);
        }
        return Hex(md5.GetHashAndReset(), sb);
    }

    /// <summary>Hashes the file from its position to its end into the state.</summary>
    public static void CalcHashAlgFromFileStream(IncrementalHash alg, FileStream fs, bool bFinal) => CalcHashAlgFromFileStream(alg, fs, bFinal, CancellationToken.None);

    private static void CalcHashAlgFromFileStream(IncrementalHash alg, FileStream fs, bool bFinal, CancellationToken abort)
    {
        _ = bFinal; // the digest is taken from the state when it is wanted
        byte[] buffer = new byte[Math.Max(1, oneReadLen)];
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
        {
            abort.ThrowIfCancellationRequested();
            alg.AppendData(buffer, 0, n);
        }
    }

    /// <summary>The state's digest as 32 lower-case hex digits; the state is cleared.</summary>
    public static string HashAlg2MD5(IncrementalHash alg)
    {
        ArgumentNullException.ThrowIfNull(alg);
        return Hex(alg.GetHashAndReset(), new StringBuilder(32));
    }

    private static string Hex(byte[] hash, StringBuilder sb)
    {
        sb.Clear();
        foreach (byte b in hash) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    private static uint Saturate(long value) => value <= 0 ? 0u : value >= uint.MaxValue ? uint.MaxValue : (uint)value;

    /// <summary>Drops the client and puts every tunable back (tests).</summary>
    internal static void ResetForTests()
    {
        ClientLease? old;
        lock (s_clientGate)
        {
            old = s_client;
            s_client = null;
        }
        old?.Retire();
        sNetErrorCount = 0;
        NetErrorLimit = 10;
        oneReadLen = 16384;
        Md5ReadLen = 16384;
        ReadWriteTimeOut = 2000;
        TimeOutWait = 5000;
        EmergencyTimeoutSec = 300;
        skipURLWhenTryInterval = 3;
        isNeedErrorCallAction = null;
        s_connectionLimit = 100;
        s_write = DefaultWrite;
    }

    /// <summary>What one download step holds open: the partial file, the answer, the digest so far, the client lease and the read timer.</summary>
    private sealed class Transfer : IDisposable
    {
        public FileStream? File;
        public HttpResponseMessage? Response;
        public IncrementalHash Md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        public ClientLease? Lease;
        public CancellationTokenSource? ReadTimer;

        /// <summary>The bytes the partial file held when the request was sent: where the body continues it.</summary>
        public long Start;

        /// <summary>The answer says the bytes held are all the server has; its body is no part of the file.</summary>
        public bool NothingToReceive;

        public void CloseFile()
        {
            File?.Dispose();
            File = null;
        }

        /// <summary>Begins the partial file and its digest again.</summary>
        public void EmptyFile()
        {
            File!.SetLength(0);
            File.Position = 0;
            Md5.Dispose();
            Md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            Start = 0;
        }

        public void Dispose()
        {
            try { File?.Dispose(); }
            catch (IOException) { }
            Response?.Dispose();
            Md5.Dispose();
            ReadTimer?.Dispose();
            Lease?.Release();
        }
    }

    /// <summary>A client with the requests it carries; a retired one is disposed when the last ends.</summary>
    private sealed class ClientLease(HttpClient client)
    {
        private int _inFlight;
        private bool _retired;
        private bool _disposed;

        public HttpClient Client { get; } = client;

        public static ClientLease? Acquire()
        {
            lock (s_clientGate)
            {
                ClientLease? lease = s_client;
                if (lease is not null) lease._inFlight++;
                return lease;
            }
        }

        public void Release()
        {
            lock (s_clientGate)
            {
                _inFlight--;
                if (!_retired || _inFlight > 0 || _disposed) return;
                _disposed = true;
            }
            Client.Dispose();
        }

        public void Retire()
        {
            lock (s_clientGate)
            {
                _retired = true;
                if (_inFlight > 0 || _disposed) return;
                _disposed = true;
            }
            Client.Dispose();
        }
    }
}
