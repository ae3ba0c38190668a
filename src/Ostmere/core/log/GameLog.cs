namespace Ostmere;

/// <summary>Holds the start-up component's logger, "Main".</summary>
public sealed class GameLog
{
    public static readonly Logger logger = new("Main");
}
