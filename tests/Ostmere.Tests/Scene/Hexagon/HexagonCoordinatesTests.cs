/*
 * Pins the hexagon grid arithmetic with worked cells and random ones: cell to centre point and
 * back, rounding of fractional coordinates, conversion between the axial, cube and offset forms,
 * step distance, and equality as a dictionary key. The size is the distance from centre to corner,
 * so at size 5 neighbours in a row lie 5·√3 ≈ 8.66 apart in X and rows lie 7.5 apart in Z. The
 * tests share no state.
 */
using System.Numerics;
using CsCheck;

namespace Ostmere.Tests.Scene.Hexagon;

public class HexagonCoordinatesTests
{
    /// <summary>
    /// At size 5, X is 8.660254 · (q + r/2) and Z is 7.5 · r; for (2, -3) that is 8.660254 · 0.5 =
    /// 4.330127 and -22.5.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Centres => new()
    {
        { 0, 0, 0f, 0f, 0f },
        { 1, 0, 8.660254f, 0f, 0f },
        { 0, 1, 4.330127f, 0f, 7.5f },
        { 2, -3, 4.330127f, 0f, -22.5f },
        { -1, -1, -12.99038f, 0f, -7.5f },
        // Negative odd rows: the truncated half-row and the signed remainder cancel.
        { 0, -1, -4.330127f, 0f, -7.5f },
        { 3, -5, 4.330127f, 0f, -37.5f },
    };

    [Theory]
    [MemberData(nameof(Centres))]
    public void CentresLieWhereTheGeometrySaysAndPointBackToTheirCell(int q, int r, float x, float y, float z)
    {
        var cell = new HexagonAxial(q, r);
        Vector3 centre = cell.CenterPoint(5f);
        Assert.Equal(x, centre.X, 3);
        Assert.Equal(y, centre.Y);
        Assert.Equal(z, centre.Z, 3);
        Assert.Equal(cell, HexagonAxial.PointToAxial(centre, 5f));
    }

    /// <summary>
    /// The third coordinate is -q - r, and the rounded three must sum to 0. For (0.375, -0.625) it
    /// is 0.25; the nearest integers 0, 0 and -1 sum to -1, and q and r are both 0.375 off. The
    /// expected (0, 0) shows that q keeps its rounded value and r gives way.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1, 0)]
    [InlineData(0f, 0.5f, 0, 0)]
    [InlineData(0.5f, -0.5f, 1, -1)]
    [InlineData(-0.5f, 0.5f, 0, 0)]
    [InlineData(0.2f, 0.3f, 0, 0)]
    [InlineData(0.375f, -0.625f, 0, 0)]
    [InlineData(1.25f, -0.75f, 1, -1)]
    public void CubeRoundingBreaksTiesWithoutRecomputingX(float fq, float fr, int q, int r)
    {
        Assert.Equal(new HexagonAxial(q, r), HexagonAxial.CubeRound(fq, fr));
    }

    [Fact]
    public void ConversionsBetweenTheThreeFormsFollowTheirOwnRules()
    {
        var cell = new HexagonAxial(2, -3);
        HexagonCube cube = cell.ToCube();
        Assert.Equal(new HexagonCube(2, 1, -3), cube);
        Assert.Equal(cell, cube.ToAxial());
        HexagonOffset offset = cube.ToOffset();
        // Column 1 is 2 plus half the row, -3 / 2 truncated toward zero to -1.
        Assert.Equal((1, -3), (offset.col, offset.row));
        // Read back as if col were q: a different cell, except on row 0.
        Assert.Equal(new HexagonCube(1, 2, -3), offset.ToCube());
        Assert.Equal(new HexagonCube(4, -4, 0), new HexagonAxial(4, 0).ToCube().ToOffset().ToCube());
        Assert.Equal("2_-3\n2_1_-3\n1_-3", cell.ToString());
        Assert.Equal(0, new HexagonCube(3, 4).z);
        Assert.Equal(new HexagonOffset(7, 2), new HexagonOffset(7, 2));
        Assert.Equal(7, new HexagonOffset(7, 2).col);
    }

    /// <summary>
    /// The distance equals the largest of the three absolute differences: from (1, 1, -2) to (-1,
    /// 2, -1) they are 2, 1 and 1, giving 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 2, -1, -1, 2)]
    [InlineData(5, -2, -3, 5, -2, -3, 0)]
    [InlineData(0, 0, 0, -3, 0, 3, 3)]
    [InlineData(1, 1, -2, -1, 2, -1, 2)]
    public void DistanceCountsCellSteps(int ax, int ay, int az, int bx, int by, int bz, int expected)
    {
        var a = new HexagonCube(ax, ay, az);
        var b = new HexagonCube(bx, by, bz);
        Assert.Equal(expected, HexagonCube.Distance(a, b));
        Assert.Equal(expected, a.Distance(b));
        Assert.Equal(expected, b.Distance(a));
    }

    [Fact]
    public void PointsAboveOneAnotherFallIntoOneCell()
    {
        var low = new Vector3(13.2f, -40f, -9.1f);
        Assert.Equal(HexagonAxial.PointToAxial(low, 5f), HexagonAxial.PointToAxial(low with { Y = 250f }, 5f));
        Assert.Equal(HexagonAxial.PointToAxial(low, 5f), HexagonAxial.PointToAxial(low.X, low.Z, 5f));
    }

    [Fact]
    public void EveryCellsCentreLiesInThatCell()
    {
        Gen.Select(Gen.Int[-5000, 5000], Gen.Int[-5000, 5000], Gen.OneOfConst(1f, 5f, 0.75f)).Sample((q, r, size) =>
        {
            var cell = new HexagonAxial(q, r);
            Assert.Equal(cell, HexagonAxial.PointToAxial(cell.CenterPoint(size), size));
        });
        // Negative odd rows in particular.
        Gen.Select(Gen.Int[-5000, 5000], Gen.Int[-2500, -1]).Sample((q, half) =>
        {
            // half runs from -2500 to -1, so the row is odd and runs from -4999 to -1.
            var cell = new HexagonAxial(q, half * 2 + 1);
            Assert.Equal(cell, HexagonAxial.PointToAxial(cell.CenterPoint(5f), 5f));
        });
    }

    [Fact]
    public void CellsAreKeysByBothFields()
    {
        var map = new Dictionary<HexagonAxial, int> { [new HexagonAxial(1, 2)] = 1, [new HexagonAxial(2, 1)] = 2 };
        Assert.Equal(1, map[new HexagonAxial(1, 2)]);
        Assert.Equal(2, map[new HexagonAxial(2, 1)]);
        Assert.True(new HexagonAxial(1, 2) != new HexagonAxial(2, 1));
    }
}
