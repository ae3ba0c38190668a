using System.Numerics;

namespace Engine.Values;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray : IEquatable<Ray>
{
    /// <summary>A ray from origin along direction, which is normalised; a zero or non-finite direction is refused.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        float length = direction.Length();
        if (!(length > 0f) || !float.IsFinite(length))
            throw new ArgumentException("a ray needs a finite, non-zero direction", nameof(direction));
        Origin = origin;
        Direction = direction / length;
    }

    public Vector3 Origin { get; }

    /// <summary>Unit length.</summary>
    public Vector3 Direction { get; }

    /// <summary>The point at a distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public bool Equals(Ray other) => Origin == other.Origin && Direction == other.Direction;

    public override bool Equals(object? obj) => obj is Ray other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Origin, Direction);

    public static bool operator ==(Ray a, Ray b) => a.Equals(b);

    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Origin: ({Origin.X:F1}, {Origin.Y:F1}, {Origin.Z:F1}), Dir: ({Direction.X:F1}, {Direction.Y:F1}, {Direction.Z:F1})");
}
