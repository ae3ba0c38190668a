using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

/// <summary>
/// A test that calls into the window library's native code (no window needed). It skips on machines
/// the library ships no native code for, except under CI=true, where a skip would hide a lost test.
/// </summary>
public sealed class NativeFactAttribute : FactAttribute
{
    public NativeFactAttribute()
    {
        if (!NativeLibraryPresent() && !TestEnvironment.IsCi)
            Skip = $"the window library has no native library for {RuntimeInformation.RuntimeIdentifier}";
    }

    internal static bool NativeLibraryPresent() =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _);
}

/// <summary>The same for a table of cases.</summary>
public sealed class NativeTheoryAttribute : TheoryAttribute
{
    public NativeTheoryAttribute()
    {
        if (!NativeFactAttribute.NativeLibraryPresent() && !TestEnvironment.IsCi)
            Skip = $"the window library has no native library for {RuntimeInformation.RuntimeIdentifier}";
    }
}

internal static class TestEnvironment
{
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}
