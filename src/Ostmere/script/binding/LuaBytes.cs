namespace Ostmere;

/// <summary>
/// The bytes of a string a script passed, read where Lua keeps them: valid during the call that
/// received them (the string stays on the caller's stack meanwhile) and never to be kept after it. A
/// method that takes this in place of a byte array copies a script's string once, into wherever it
/// goes, and makes no array of it. From .NET it wraps an array.
/// </summary>
public readonly unsafe struct LuaBytes
{
    private readonly byte[]? _array;
    private readonly byte* _pointer;

    public LuaBytes(byte[] array)
    {
        _array = array ?? throw new ArgumentNullException(nameof(array));
        Length = array.Length;
    }

    internal LuaBytes(byte* pointer, int length)
    {
        _pointer = pointer;
        Length = length;
    }

    public int Length { get; }

    public ReadOnlySpan<byte> Span => _array ?? new ReadOnlySpan<byte>(_pointer, Length);
}
