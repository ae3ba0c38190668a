namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.EngineLog.Log("Ostmere starting");
        return 0;
    }
}
