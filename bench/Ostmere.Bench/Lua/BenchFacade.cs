using System.Numerics;

namespace Ostmere.Bench;

/// <summary>A facade of the shape scripts call most: ids and numbers in, numbers out.</summary>
public static class BenchFacade
{
    private static readonly int[] s_values = Enumerable.Range(0, 1024).Select(i => i * 7).ToArray();
    private static readonly Vector3[] s_positions = new Vector3[1024];

    public static int Lookup(int id) => s_values[id & 1023];

    public static void SetPosition(int id, float x, float y, float z) => s_positions[id & 1023] = new Vector3(x, y, z);

    public static Vector3 PositionOf(int id) => s_positions[id & 1023];
}

/// <summary>An object of the shape scripts hold: a method and a property.</summary>
public sealed class BenchCounter
{
    public int Value { get; set; }

    public int Add(int n) => Value += n;
}
