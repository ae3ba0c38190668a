using Ostmere.Tests.Core.Log;
using Ostmere.Tests.Update.Patch;
using TestSupport;

namespace Ostmere.Tests;

/// <summary>
/// A test that runs a Debian tool, as a real part or as an oracle: skipped with the reason (which names
/// the tool and its package) when the tool is missing, except under CI=true, where it runs and fails.
/// </summary>
public sealed class NeedsToolAttribute : FactAttribute
{
    public NeedsToolAttribute(string tool)
    {
        Tool = tool;
        Skip = Tools.SkipReason(tool);
    }

    public string Tool { get; }
}

/// <summary>A table of cases that runs a Debian tool, skipped as <see cref="NeedsToolAttribute"/> is.</summary>
public sealed class NeedsToolTheoryAttribute : TheoryAttribute
{
    public NeedsToolTheoryAttribute(string tool)
    {
        Tool = tool;
        Skip = Tools.SkipReason(tool);
    }

    public string Tool { get; }
}

/// <summary>The tools the tests run, each with the check that says why it cannot run here.</summary>
internal static class Tools
{
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why a test of the tool is skipped here; null when it runs (always under CI=true).</summary>
    public static string? SkipReason(string tool) => IsCi ? null : Missing(tool);

    private static string? Missing(string tool) => tool switch
    {
        "nginx" => NginxServer.Missing,
        "xdelta3" => Xdelta3.Missing,
        "protoc" => Script.Modules.Pb.Protoc.Missing,
        "unzip" => Unzip.Missing,
        "lua5.1" => Script.Lua.Lua51Oracle.Missing,
        "lua5.4" => Script.Modules.Mime.MimeOracle.Missing,
        "md5sum" => Core.Util.DigestOracle.Missing,
        "date" => Platform.DateOracle.Missing,
        _ => throw new ArgumentException("no check for the tool " + tool, nameof(tool)),
    };
}
