using System.Diagnostics;

namespace Game.Tests;

/// <summary>The processes a window test starts on its X display: the game with its output collected, and xdotool.</summary>
internal static class WindowProcesses
{
    /// <summary>Starts the program on the display with its input open and every line it prints added to <paramref name="lines"/> ("stderr: " before the error stream's).</summary>
    public static Process StartCollected(ProcessStartInfo info, string display, List<string> lines)
    {
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.Environment["DISPLAY"] = display;
        Process game = Process.Start(info)!;
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line) lock (lines) lines.Add(line);
        };
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line) lock (lines) lines.Add("stderr: " + line);
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    /// <summary>Runs xdotool on the display and returns what it printed.</summary>
    public static string Xdotool(string program, string display, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using Process p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(20000), "xdotool " + string.Join(' ', args) + " did not end");
        return output;
    }
}
