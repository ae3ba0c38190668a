using System.Globalization;

namespace Game;

/// <summary>
/// A line of overlay text built piece by piece in a buffer it owns and grows, for values that change
/// while the game runs. Numbers are written through their own formatting into the buffer, so a line
/// costs nothing once the buffer is long enough, also in code the runtime has not optimised yet
/// (an interpolated text boxes its numbers there).
/// </summary>
internal sealed class OverlayText
{
    private char[] _chars = new char[64];
    private int _length;

    public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

    public OverlayText Clear()
    {
        _length = 0;
        return this;
    }

    public OverlayText Append(string text)
    {
        Room(text.Length);
        text.AsSpan().CopyTo(_chars.AsSpan(_length));
        _length += text.Length;
        return this;
    }

    public OverlayText Append(int value)
    {
        int written;
        while (!value.TryFormat(_chars.AsSpan(_length), out written, default, CultureInfo.InvariantCulture)) Grow();
        _length += written;
        return this;
    }

    /// <summary>A number in a format of its own ("0.#"), written as <see cref="float.ToString(string, IFormatProvider)"/> in the invariant culture writes it.</summary>
    public OverlayText Append(float value, string format)
    {
        int written;
        while (!value.TryFormat(_chars.AsSpan(_length), out written, format, CultureInfo.InvariantCulture)) Grow();
        _length += written;
        return this;
    }

    /// <summary>Appends a number with a fixed count of decimals ("F2" and the like).</summary>
    public OverlayText Append(double value, string format)
    {
        int written;
        while (!value.TryFormat(_chars.AsSpan(_length), out written, format, CultureInfo.InvariantCulture)) Grow();
        _length += written;
        return this;
    }

    private void Room(int more)
    {
        while (_chars.Length - _length < more) Grow();
    }

    private void Grow() => Array.Resize(ref _chars, _chars.Length * 2);
}
