using BenchmarkDotNet.Attributes;

namespace Ostmere.Bench.Scene;

/// <summary>
/// The hexagon cell operations, 1,024 per invocation (figures are per operation): a world point to
/// its cell, cube rounding of a fractional cell, and the cube distance of two cells. The baseline
/// is a plain loop doing two multiplications and an add per element of the same inputs, measured in
/// the same run. Target: 50 million operations a second or more on one core (20 ns or less), 0 B.
/// </summary>
[MemoryDiagnoser]
public class HexagonBenchmarks
{
    private const int N = 1024;
    private readonly float[] _x = new float[N];
    private readonly float[] _z = new float[N];
    private readonly HexagonCube[] _a = new HexagonCube[N];
    private readonly HexagonCube[] _b = new HexagonCube[N];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(46);
        for (int i = 0; i < N; i++)
        {
            _x[i] = (float)(random.NextDouble() * 2000 - 1000);
            _z[i] = (float)(random.NextDouble() * 2000 - 1000);
            _a[i] = new HexagonAxial(random.Next(-500, 500), random.Next(-500, 500)).ToCube();
            _b[i] = new HexagonAxial(random.Next(-500, 500), random.Next(-500, 500)).ToCube();
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public float PlainArithmetic()
    {
        float sum = 0f;
        for (int i = 0; i < N; i++) sum += _x[i] * 0.57735026f + _z[i] * 0.6666667f;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int PointToAxial()
    {
        int sum = 0;
        for (int i = 0; i < N; i++)
        {
            HexagonAxial c = HexagonAxial.PointToAxial(_x[i], _z[i], 5f);
            sum += c.q ^ c.r;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int CubeRound()
    {
        int sum = 0;
        for (int i = 0; i < N; i++)
        {
            HexagonAxial c = HexagonAxial.CubeRound(_x[i] * 0.01f, _z[i] * 0.01f);
            sum += c.q ^ c.r;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int Distance()
    {
        int sum = 0;
        for (int i = 0; i < N; i++) sum += HexagonCube.Distance(_a[i], _b[i]);
        return sum;
    }
}
