namespace Ostmere;

/// <summary>Whether a broadcast to an event type without listeners is an error.</summary>
public enum MessengerMode
{
    DontRequireListener = 0,
    RequireListener = 1,
}
