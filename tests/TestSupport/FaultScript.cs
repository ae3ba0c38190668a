namespace TestSupport;

/// <summary>How a <see cref="FaultScript"/> states the body's length in its answer.</summary>
public enum LengthMode
{
    /// <summary>"Content-Length" is the length of the body sent (the whole body, or its range).</summary>
    Exact,

    /// <summary>No "Content-Length": the body ends when the server closes the connection.</summary>
    Missing,

    /// <summary>"Content-Length" is <see cref="FaultScript.WrongLength"/>, whatever is sent.</summary>
    Wrong,
}

/// <summary>
/// What the <see cref="FaultServer"/> does with one request: the answer (status, headers, body) and the
/// faults to inject while giving it. A script is plain data; build one with the helpers and change it
/// with <c>with</c>:
/// <code>FaultScript.Ok(bytes) with { Delay = TimeSpan.FromSeconds(1), CutAfter = 100 }</code>
/// The faults act in this order: <see cref="Delay"/>, then <see cref="Hang"/> (nothing is ever sent), then
/// the head, then the body in pieces of <see cref="SlowBytes"/> bytes with <see cref="SlowPause"/> between
/// them, up to <see cref="StallAfter"/> (the connection is then held open, silent) or
/// <see cref="CutAfter"/> (the connection is then closed) body bytes, or without end (<see cref="Endless"/>).
/// Further header lines (<see cref="Headers"/>) go out as they are: a body given already compressed
/// with "Content-Encoding: gzip" is a compressed answer.
/// </summary>
public sealed record FaultScript
{
    /// <summary>The status code; 200 unless set. A range answer turns 200 into 206.</summary>
    public int Status { get; init; } = 200;

    /// <summary>The body; empty unless set. <see cref="BodyFile"/> takes its place when set.</summary>
    public byte[] Body { get; init; } = [];

    /// <summary>A file whose bytes are the body, read in pieces as they are sent (for large bodies).</summary>
    public string? BodyFile { get; init; }

    /// <summary>The "Content-Type"; none unless set.</summary>
    public string? ContentType { get; init; }

    /// <summary>Further header lines of the answer, name to value.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    /// <summary>Waited before anything is sent.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Nothing is sent: the connection is held until the client leaves or the server stops.</summary>
    public bool Hang { get; init; }

    /// <summary>After this many body bytes the server sends nothing more and holds the connection open.</summary>
    public long? StallAfter { get; init; }

    /// <summary>After this many body bytes the server closes the connection.</summary>
    public long? CutAfter { get; init; }

    /// <summary>How "Content-Length" is stated.</summary>
    public LengthMode Length { get; init; } = LengthMode.Exact;

    /// <summary>The "Content-Length" stated under <see cref="LengthMode.Wrong"/>.</summary>
    public long WrongLength { get; init; }

    /// <summary>Whether a "Range: bytes=N-" or "bytes=N-M" header of a 200 answer is honoured (206, the part); else the whole body comes with 200.</summary>
    public bool HonourRange { get; init; } = true;

    /// <summary>Bytes written at a time when <see cref="SlowPause"/> is set (slow bytes); 0 means 1.</summary>
    public int SlowBytes { get; init; }

    /// <summary>The pause after each piece of <see cref="SlowBytes"/> body bytes; zero sends at full speed.</summary>
    public TimeSpan SlowPause { get; init; }

    /// <summary>The connection is closed at once, before any answer (a reset, as a crashed server gives).</summary>
    public bool Drop { get; init; }

    /// <summary>
    /// The body is sent over and over without end, until the client leaves or the server stops: an endless
    /// body. No "Content-Length" is stated, unless under <see cref="LengthMode.Wrong"/>; ranges are not honoured.
    /// </summary>
    public bool Endless { get; init; }

    public static FaultScript Ok(byte[] body, string? contentType = null) => new() { Body = body, ContentType = contentType };

    public static FaultScript Text(int status, string text) =>
        new() { Status = status, Body = System.Text.Encoding.UTF8.GetBytes(text), ContentType = "text/plain; charset=utf-8" };

    public static FaultScript File(string path, string? contentType = null) => new() { BodyFile = path, ContentType = contentType };

    public static FaultScript NotFound() => Text(404, "not found");

    public static FaultScript ServerError() => Text(500, "server error");
}
