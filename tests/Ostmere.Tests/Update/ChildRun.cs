using System.Collections.Concurrent;
using System.Diagnostics;

namespace Ostmere.Tests.Update;

/// <summary>A launch of <see cref="ChildProgram"/> whose "@@ " lines are read as it writes them.</summary>
internal sealed class ChildRun : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();

    public ChildRun(params string[] args)
    {
        _process = ChildProgram.Start(args);
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = _process.StandardOutput.ReadLine()) is not null)
                if (line.StartsWith("@@ ", StringComparison.Ordinal)) _lines.Add(line[3..]);
            _lines.CompleteAdding();
        })
        { IsBackground = true };
        reader.Start();
    }

    public List<string> Seen { get; } = new();

    /// <summary>Waits for a line starting with the marker; false when the child ended first.</summary>
    public bool WaitFor(string marker)
    {
        foreach (string line in _lines.GetConsumingEnumerable())
        {
            Seen.Add(line);
            if (line.StartsWith(marker, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>SIGKILL; false when the child had already ended.</summary>
    public bool KillNow()
    {
        if (_process.HasExited) return false;
        _process.Kill(entireProcessTree: true);
        return true;
    }

    /// <summary>Reads every line until the child ends and gives its exit code (killed: 137 or -1).</summary>
    public int End()
    {
        while (WaitFor("\u0000")) { }
        Assert.True(_process.WaitForExit(120_000), "the child did not end");
        return _process.ExitCode;
    }

    public void Dispose() => _process.Dispose();
}
