/// <summary>32-bit bit operations for scripts, whose numbers have no bit operators of their own.</summary>
public static class BitUtil
{
    public static int And(int a, int b) => a & b;

    public static int Or(int a, int b) => a | b;

    public static int Xor(int a, int b) => a ^ b;

    public static int Negate(int a) => ~a;

    /// <summary>a shifted left by n mod 32.</summary>
    public static int LShift(int a, int n) => a << (n & 31);

    /// <summary>a shifted right by n mod 32, the sign bit copied in.</summary>
    public static int RShift(int a, int n) => a >> (n & 31);
}

/// <summary>UTF-16 code units of texts, for scripts.</summary>
public static class CharCodeUtil
{
    /// <summary>The code unit at <paramref name="index"/> (0 to 65535); an index outside the text throws.</summary>
    public static int Char2Unicode(string text, int index) => text[index];
}
