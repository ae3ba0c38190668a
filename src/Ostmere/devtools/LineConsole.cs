namespace Ostmere;

/// <summary>
/// Feeds the console from a text stream, normally standard input: a background thread reads whole
/// lines and queues each one on <see cref="ConsoleInputQueue"/>, which runs it on the main thread in a
/// coming frame, once the console can run it. What the console answers is written to the output
/// writer. A failing command is reported on the engine log, and the next line still runs.
/// </summary>
public sealed class LineConsole : IDisposable
{
    private readonly TextReader _input;
    private readonly TextWriter _output;
    private readonly object _writeLock = new();
    private readonly ManualResetEventSlim _ended = new();
    private Thread? _reader;
    private bool _disposed;

    public LineConsole(TextReader input, TextWriter output)
    {
        _input = input ?? throw new ArgumentNullException(nameof(input));
        _output = output ?? throw new ArgumentNullException(nameof(output));
    }

    /// <summary>Starts reading; answers are written from now on. Starting twice does nothing.</summary>
    public void Start()
    {
        if (_reader is not null || _disposed) return;
        ScreenConsole.OutputAdded += WriteAnswer;
        // A background thread: a reader blocked on a terminal that never closes must not keep the process alive.
        _reader = new Thread(ReadLines) { IsBackground = true, Name = "console input" };
        _reader.Start();
    }

    /// <summary>Waits until the input has ended (or failed); false on time-out.</summary>
    public bool WaitForEnd(TimeSpan timeout) => _ended.Wait(timeout);

    private void ReadLines()
    {
        try
        {
            string? line;
            while (!_disposed && (line = _input.ReadLine()) is not null)
            {
                if (line.Trim().Length == 0) continue;
                ConsoleInputQueue.Post(line);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The terminal went away; the console simply stops taking input.
        }
        finally
        {
            _ended.Set();
        }
    }

    private void WriteAnswer(string text)
    {
        lock (_writeLock)
        {
            _output.WriteLine(text);
            _output.Flush();
        }
    }

    /// <summary>Stops writing answers; lines already read still run.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ScreenConsole.OutputAdded -= WriteAnswer;
    }
}
