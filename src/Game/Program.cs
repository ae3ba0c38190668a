using Engine;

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
        using var errors = new ErrorCounter();

        string data = Application.PersistentDataPath;
        Console.WriteLine("data: " + data);
        Console.WriteLine("logs: " + Path.Combine(data, "Logs"));

        FirstScene.Build();

        int frames;
        if (!options.Headless)
            Console.WriteLine("note: this build has no window yet; running headless");
        frames = new RealtimeHost().Run(options.Frames);

        if (FrameLoop.IsPlaying) FrameLoop.Quit();
        Preferences.Save();

        if (options.Frames < 0) return 0;
        Console.WriteLine($"frames: {frames}");
        Console.WriteLine($"errors: {errors.Count}");
        return errors.Count > 0 ? 1 : 0;
    }
}
