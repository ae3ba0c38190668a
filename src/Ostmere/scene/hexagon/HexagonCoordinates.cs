using System.Numerics;

namespace Ostmere;


/// <summary>
/// A pointy-top hexagon cell in axial coordinates on the world's x-z plane. The centre of (q, r) lies
/// at x = size·√3·(q + r/2), z = 1.5·size·r, where size is the distance from a centre to a corner.
/// </summary>
public readonly struct HexagonAxial : IEquatable<HexagonAxial>
{
    public readonly int q;
    public readonly int r;

    public HexagonAxial(int q, int r)
    {
        this.q = q;
        this.r = r;
    }

    public HexagonCube ToCube() => new(q, -q - r, r);

    /// <summary>The world position of the cell's centre (y is 0).</summary>
    public Vector3 CenterPoint(float size) => ToCube().ToOffset().ToWorldPos(size);

    /// <summary>The cell nearest to a fractional axial position, by rounding its cube form.</summary>
    public static HexagonAxial CubeRound(float x, float y)
    {
        float cx = x;
        float cy = -x - y;
        float cz = y;
        float rx = MathF.Floor(cx + 0.5f);
        float ry = MathF.Floor(cy + 0.5f);
        float rz = MathF.Floor(cz + 0.5f);
        float dx = MathF.Abs(rx - cx);
        float dy = MathF.Abs(ry - cy);
        float dz = MathF.Abs(rz - cz);
        // Ties keep x as rounded; a tie between y and z recomputes z.
        if (dx > dy && dx > dz) rx = -ry - rz;
        else if (!(dy > dz)) rz = -rx - ry;
        return new HexagonAxial((int)rx, (int)rz);
    }

    /// <summary>The cell containing a world position; its height is ignored.</summary>
    public static HexagonAxial PointToAxial(Vector3 position, float size) => PointToAxial(position.X, position.Z, size);

    /// <summary>The cell containing the plane point (world x, world z).</summary>
    public static HexagonAxial PointToAxial(float x, float y, float size)
    {
        float fq = (x * 0.57735026f + y * -0.33333334f) / size;
        float fr = (y * 0.6666667f) / size;
        return CubeRound(fq, fr);
    }

    public bool Equals(HexagonAxial other) => q == other.q && r == other.r;

    public override bool Equals(object? obj) => obj is HexagonAxial other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(q, r);

    public static bool operator ==(HexagonAxial a, HexagonAxial b) => a.Equals(b);

    public static bool operator !=(HexagonAxial a, HexagonAxial b) => !a.Equals(b);

    /// <summary>Three lines: "q_r", the cube "x_y_z" and the offset "col_row".</summary>
    public override string ToString()
    {
        HexagonCube c = ToCube();
        HexagonOffset o = c.ToOffset();
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}\n{2}_{3}_{4}\n{5}_{6}",
            q, r, c.x, c.y, c.z, o.col, o.row);
    }
}

/// <summary>A hexagon cell in cube coordinates; made from an axial cell, x + y + z = 0.</summary>
public readonly struct HexagonCube : IEquatable<HexagonCube>
{
    public readonly int x;
    public readonly int y;
    public readonly int z;

    public HexagonCube(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>The cube (x, y, 0): z is not derived from x and y.</summary>
    public HexagonCube(int x, int y)
    {
        this.x = x;
        this.y = y;
        z = 0;
    }

    public HexagonAxial ToAxial() => new(x, z);

    /// <summary>Row z, column x plus the half-row truncated toward zero.</summary>
    public HexagonOffset ToOffset()
    {
        int h = z - z % 2;
        int col = (int)MathF.Floor(x + h * 0.5f + 0.5f);
        return new HexagonOffset(col, z);
    }

    /// <summary>The number of cell steps to another cube.</summary>
    public int Distance(HexagonCube a) => Distance(this, a);

    public static int Distance(HexagonCube a, HexagonCube b) => (Abs(a.x - b.x) + Abs(a.y - b.y) + Abs(a.z - b.z)) / 2;

    public static int Abs(int value) => value < 0 ? -value : value;

    public bool Equals(HexagonCube other) => x == other.x && y == other.y && z == other.z;

    public override bool Equals(object? obj) => obj is HexagonCube other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(x, y, z);

    public override string ToString() => x + "_" + y + "_" + z;
}

/// <summary>A hexagon cell as a row and a column; the constructor takes the column first.</summary>
public readonly struct HexagonOffset : IEquatable<HexagonOffset>
{
    public readonly int row;
    public readonly int col;

    public HexagonOffset(int col, int row)
    {
        this.row = row;
        this.col = col;
    }

    /// <summary>The pair read as (q, r) = (col, row); the inverse of <see cref="HexagonCube.ToOffset"/> only on row 0.</summary>
    public HexagonCube ToCube() => new(col, -col - row, row);

    /// <summary>The centre of the offset cell; the signed remainder of the row undoes the truncated half-row.</summary>
    public Vector3 ToWorldPos(float size)
    {
        float x = size * 1.7320508f * ((row % 2) * 0.5f + col);
        float z = row * size * 2f * 0.75f;
        return new Vector3(x, 0f, z);
    }

    public bool Equals(HexagonOffset other) => row == other.row && col == other.col;

    public override bool Equals(object? obj) => obj is HexagonOffset other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(row, col);

    public override string ToString() => col + "_" + row;
}

