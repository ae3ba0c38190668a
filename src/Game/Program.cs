using Engine;
using Ostmere;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }

        new EngineSettings { PersistentDataRoot = options.DataRoot }.Apply();

        // The engine's console goes quiet at start-up; the loggers' lines reach the terminal only when asked.
        var errors = new ErrorCounter(options.LogConsole ? new TextConsoleOutput() : new EngineConsoleOutput());
        LogOutputs.Console = errors;
        Startup.Configure();

        string data = Application.PersistentDataPath;
        Console.WriteLine("data: " + data);
        Console.WriteLine("logs: " + Path.Combine(data, "Logs"));

        using var console = new LineConsole(Console.In, Console.Out);
        console.Start();

        FirstScene.Build(options.Pipeline);

        if (!options.Headless)
            Console.WriteLine("note: this build has no window yet; running headless");
        int frames = new RealtimeHost().Run(options.Frames);

        if (FrameLoop.IsPlaying) FrameLoop.Quit();
        Preferences.Save();

        if (options.Frames < 0) return 0;
        Console.WriteLine($"frames: {frames}");
        Console.WriteLine($"errors: {errors.Count}");
        return errors.Count > 0 ? 1 : 0;
    }
}
