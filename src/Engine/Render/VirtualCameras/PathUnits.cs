namespace Engine.Render.VirtualCameras;

/// <summary>How a place along a <see cref="SmoothPath"/> is given.</summary>
public enum PositionUnits
{
    /// <summary>The path's own unit: waypoint index, with fractions between waypoints.</summary>
    PathUnits = 0,

    /// <summary>Distance along the path from its first waypoint.</summary>
    Distance = 1,

    /// <summary>0 at the start to 1 at the end (once round, on a loop).</summary>
    Normalized = 2,
}
