using Engine.Loop;
using Engine.Objects;

namespace Engine.Render.VirtualCameras;

/// <summary>
/// Rides a <see cref="SmoothPath"/>: each frame its <see cref="Position"/> moves by <see cref="Speed"/>
/// units (of <see cref="PositionUnits"/>) per second of game time, is brought onto the path (wrapped on
/// a loop, clamped otherwise) and its object is placed at that point, facing along the path.
/// </summary>
public sealed class DollyCart : Behaviour
{
    public SmoothPath? Path { get; set; }

    /// <summary>Where the cart is, in <see cref="PositionUnits"/>.</summary>
    public float Position { get; set; }

    public PositionUnits PositionUnits { get; set; } = PositionUnits.Distance;

    /// <summary>Units per second; negative runs backwards.</summary>
    public float Speed { get; set; }

    protected override void OnUpdate()
    {
        if (Path is not { } path || !EngineObject.IsAlive(path)) return;
        float moved = Position + Speed * Engine.Loop.Time.DeltaTime;
        Position = path.StandardizeUnit(moved, PositionUnits);
        Place(path);
    }

    /// <summary>Puts the object where <see cref="Position"/> says now, without moving the cart on.</summary>
    public void Place()
    {
        if (Path is { } path && EngineObject.IsAlive(path)) Place(path);
    }

    private void Place(SmoothPath path)
    {
        Transform.Position = path.EvaluatePositionAtUnit(Position, PositionUnits);
        Transform.Rotation = path.EvaluateOrientationAtUnit(Position, PositionUnits);
    }
}
