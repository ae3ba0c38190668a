using TestSupport;

namespace Ostmere.Tests.Net.Http;

/// <summary>A test against Debian's nginx: skipped with the reason when it is missing, never under CI=true.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Missing is { } reason && !NginxServer.IsCi) Skip = reason;
    }
}

/// <summary>A table of cases against Debian's nginx, skipped as <see cref="NginxFactAttribute"/> is.</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute()
    {
        if (NginxServer.Missing is { } reason && !NginxServer.IsCi) Skip = reason;
    }
}
