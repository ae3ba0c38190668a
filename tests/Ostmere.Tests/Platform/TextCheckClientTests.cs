/*
 * Sends text checks to a local fault server and compares what arrives with what was signed.
 * Settings writes the configuration and makes the client read it again, so it must run before a
 * check is sent. The client has two forms: one returns its answer through out parameters, the
 * other calls back, and for a request that was sent the callback arrives while the world's HTTP
 * side is pumped. Both report local failures, but with different codes: 500 from the out form and
 * 10061 from the callback form. Signatures are checked against a fixed vector and against the
 * md5sum tool.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ostmere.Tests.Net.Http;
using Ostmere.Tests.Script;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Platform;

/// <summary>
/// The text check against a fault server: the signed form as the service receives it, the caller's map
/// afterwards, failures in both forms, and the settings that must be there before anything is sent.
/// </summary>
public sealed class TextCheckClientTests : IDisposable
{
    private const string Key = "00112233445566778899aabbccddeeff";
    /// <summary>
    /// The MD5 of VectorRequest with timestamp 1700000000000 and nonce 42, followed by Key. A
    /// change to any of these fields or to Key makes this value stale.
    /// </summary>
    private const string VectorSignature = "918935dd2027333d5fb30419adaffb5f";

    private readonly FrameworkWorld _world = new(WorldKind.Http);

    public void Dispose() => _world.Dispose();

    private string Url => _world.Http.Server.Url("/v3/text/check");

    /// <summary>
    /// A null key leaves the SecretKey line out, while an empty one writes the line without a
    /// value; a null url means the fault server's address and an empty one an empty ApiUrl. The
    /// reset at the end is what makes the new file take effect.
    /// </summary>
    private void Settings(string? key = Key, string? url = null)
    {
        var text = new StringBuilder("[TextCheck]\nSecretId = 0123456789abcdef0123456789abcdef\nBusinessId = fedcba9876543210fedcba9876543210\n");
        if (key is not null) text.Append("SecretKey = ").Append(key).Append('\n');
        text.Append("ApiUrl = ").Append(url ?? Url).Append('\n');
        _world.WriteContent("client.config", text.ToString());
        Vars.OnReset();
    }

    /// <summary>The request of the fixed vector, as a script fills it.</summary>
    private static Dictionary<string, string> VectorRequest() => new()
    {
        ["secretId"] = "0123456789abcdef0123456789abcdef",
        ["businessId"] = "fedcba9876543210fedcba9876543210",
        ["version"] = "v3.1",
        ["dataId"] = "d1",
        ["content"] = "你好",
        ["Zone"] = "cn",
    };

    /// <summary>
    /// Parses the raw form body back into fields. ASCII is enough because non-ASCII text arrives
    /// percent-encoded, and splitting at the first equals sign only keeps later ones in the value.
    /// A repeated field name makes ToDictionary throw, so duplicates cannot go unnoticed.
    /// </summary>
    private static Dictionary<string, string> Form(FaultRequest request) =>
        Encoding.ASCII.GetString(request.Body).Split('&').Select(p => p.Split('=', 2))
            .ToDictionary(kv => WebUtility.UrlDecode(kv[0]), kv => WebUtility.UrlDecode(kv[1]), StringComparer.Ordinal);

    /// <summary>Debian's md5sum over the text, as the oracle of the signature.</summary>
    private static string Md5sum(string text)
    {
        var start = new ProcessStartInfo("md5sum") { RedirectStandardInput = true, RedirectStandardOutput = true };
        using Process md5 = Process.Start(start)!;
        // The bytes go to the base stream so that exactly this UTF-8 text is hashed, with no line
        // end or byte order mark added.
        md5.StandardInput.BaseStream.Write(Encoding.UTF8.GetBytes(text));
        // Closing the input tells md5sum that the text is complete; without it the tool would keep
        // waiting and the read below would never return.
        md5.StandardInput.Close();
        string output = md5.StandardOutput.ReadToEnd();
        md5.WaitForExit();
        // The tool prints the hash, blanks and a file mark; the part before the first blank is the
        // hash.
        return output.Split(' ')[0];
    }

    [Fact]
    public void TheFixedVectorSignsAsMd5sumDoesAndUpperCaseKeysComeFirst()
    {
        var request = VectorRequest();
        request["timestamp"] = "1700000000000";
        request["nonce"] = "42";

        Assert.Equal(VectorSignature, TextCheckClient.Signature(request, Key));
        // The signed text is each name followed directly by its value, with no separators, in
        // ordinal order, and the key last. Ordinal order puts Zone before businessId, since
        // upper-case letters have lower codes; a culture-aware sort would move it to the end.
        Assert.Equal(VectorSignature, Md5sum("ZonecnbusinessIdfedcba9876543210fedcba9876543210content你好dataIdd1nonce42"
            + "secretId0123456789abcdef0123456789abcdeftimestamp1700000000000versionv3.1" + Key));
    }

    [Fact]
    public void TheServiceGetsTheFieldsWithTheirSignatureAndTheMapKeepsTimestampAndNonceOnly()
    {
        Settings();
        // The clock and the nonce are pinned to the vector's values, so the signature on the wire
        // can be compared with the constant.
        TextCheckClient.NowMilliseconds = () => 1700000000000;
        TextCheckClient.NextNonce = () => 42;
        _world.Http.Server.Put("/v3/text/check", FaultScript.Text(200, "{\"result\":\"pass\"}"));
        var request = VectorRequest();

        TextCheckClient.TextCheck(request, out string body, out int code, out _);

        Assert.Equal(("{\"result\":\"pass\"}", 200), (body, code));
        Dictionary<string, string> form = Form(Assert.Single(_world.Http.Server.Requests));
        Assert.Equal(VectorSignature, form["signature"]);
        // The signature does not cover itself, so it is removed before the remaining fields are
        // signed again.
        form.Remove("signature");
        Assert.Equal(VectorSignature, TextCheckClient.Signature(form, Key));
        Assert.Equal(["Zone", "businessId", "content", "dataId", "nonce", "secretId", "timestamp", "version"], form.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("你好", form["content"]);
        // The client adds timestamp and nonce to the caller's own map but not the signature, so
        // the map equals the received form without it.
        Assert.Equal(form, request);
        Assert.DoesNotContain(_world.ConsoleLines.Texts, l => l.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void TwoCallsWithOneMapDifferInNonceAndSignature()
    {
        Settings();
        // With the clock held still, only the nonce can make the two signatures differ.
        TextCheckClient.NowMilliseconds = () => 1700000000000;
        _world.Http.Server.Put("/v3/text/check", FaultScript.Text(200, "{}"));
        var request = VectorRequest();

        TextCheckClient.TextCheck(request, out _, out _, out _);
        // The map already holds the first call's timestamp and nonce here, so this call must
        // replace the nonce and not keep the old one.
        TextCheckClient.TextCheck(request, out _, out _, out _);

        Dictionary<string, string>[] forms = _world.Http.Server.Requests.Select(Form).ToArray();
        Assert.Equal(2, forms.Length);
        Assert.NotEqual(forms[0]["nonce"], forms[1]["nonce"]);
        Assert.NotEqual(forms[0]["signature"], forms[1]["signature"]);
        Assert.All(forms, f => Assert.True(int.Parse(f["nonce"], System.Globalization.CultureInfo.InvariantCulture) >= 0));
    }

    [Fact]
    public void ARefusedConnectionGivesEachFormItsCodeAndAnErrorAnswerPassesUnchanged()
    {
        // Port 0 lets the system choose a free port; once the listener is stopped nothing answers
        // there, and a connection to it is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int closed = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Settings(url: "http://127.0.0.1:" + closed + "/v3/text/check");
        var answers = new List<HttpHelpers.Answer>();

        TextCheckClient.TextCheck(VectorRequest(), HttpHelpers.Into(answers));
        // The callback form only delivers its answer while the world is pumped, whereas the out
        // form below returns with its answer filled in.
        _world.Http.Pump(() => answers.Count == 1, "the refused request");
        TextCheckClient.TextCheck(VectorRequest(), out string body, out int code, out string headers);

        Assert.Equal(10061, answers[0].Code);
        Assert.NotEmpty(answers[0].Body);
        Assert.Equal(500, code);
        Assert.NotEmpty(body);
        Assert.Equal("", headers);

        // Points the client back at the live server. A 500 from the service reaches the callback
        // with its own code and body, unlike the refused connection, which became 10061. The
        // answer list still holds the first result, so the wait is for a count of 2.
        Settings();
        _world.Http.Server.Put("/v3/text/check", FaultScript.Text(500, "service down"));
        TextCheckClient.TextCheck(VectorRequest(), HttpHelpers.Into(answers));
        _world.Http.Pump(() => answers.Count == 2, "the error answer");
        Assert.Equal(("service down", 500), (answers[1].Body, answers[1].Code));
    }

    /// <summary>
    /// Each row holds the key, a url code and the text the error must contain. In the url column ""
    /// stands for the fault server's address and "none" for an empty setting. Plain http to another
    /// host is rejected, and so is ftp even to the loopback address.
    /// </summary>
    public static TheoryData<string?, string, string> MissingSettings() => new()
    {
        { null, "", "SecretKey" },
        { "", "", "SecretKey" },
        { Key, "none", "ApiUrl is missing" },
        { Key, "http://example.org/v3/text/check", "ApiUrl is not an https address" },
        { Key, "ftp://127.0.0.1/v3/text/check", "ApiUrl is not an https address" },
        { Key, "no address", "ApiUrl is not an https address" },
    };

    [Theory]
    [MemberData(nameof(MissingSettings))]
    public void WithoutAKeyOrAUsableAddressNothingIsSentAndBothFormsNameTheSetting(string? key, string url, string named)
    {
        Settings(key, url == "none" ? "" : url.Length == 0 ? null : url);
        var answers = new List<HttpHelpers.Answer>();

        TextCheckClient.TextCheck(VectorRequest(), HttpHelpers.Into(answers));
        TextCheckClient.TextCheck(VectorRequest(), out string body, out int code, out _);

        // The callback has run without any pumping, because a missing setting is reported before a
        // request is started.
        HttpHelpers.Answer answer = Assert.Single(answers);
        Assert.Equal(10061, answer.Code);
        Assert.Contains(named, answer.Body, StringComparison.Ordinal);
        Assert.Equal(500, code);
        Assert.Contains(named, body, StringComparison.Ordinal);
        Assert.Empty(_world.Http.Server.Requests);
    }

    [Fact]
    public void ScriptsReadEverySettingButTheKeyAndSendASignedRequest()
    {
        Settings();
        // The reply depends on the decoded content, so "block" proves that the script's own text
        // reached the server.
        _world.Http.Server.Put("/v3/text/check", request => FaultScript.Text(200, Form(request)["content"] == "bad" ? "block" : "pass"));
        using var lua = new LuaMachine();
        // The script passes its settings and fields as a table and a function as the callback; the
        // global got stays nil until the answer arrives, which is what the pump waits for.
        lua.Run("""
            local T = Ostmere.TextCheckClient
            got = nil
            T.TextCheck({ secretId = T.secretId, businessId = T.businessId, version = T.version, dataId = "d1", content = "bad" },
                function(body, status) got = body .. " " .. status end)
            """);
        _world.Http.Pump(() => lua.Eval<bool>("return got ~= nil"), "the script's check");

        Assert.Equal("block 200", lua.Eval<string>("return got"));
        Assert.Equal(["0123456789abcdef0123456789abcdef", "fedcba9876543210fedcba9876543210", "v3.1", Url],
            new[] { "secretId", "businessId", "version", "apiUrl" }.Select(n => lua.Eval<string>("return Ostmere.TextCheckClient." + n)));
        // Passes whether reading the key from a script raises an error or gives nil.
        Assert.True(lua.Eval<bool>("return not pcall(function() return Ostmere.TextCheckClient.SecretKey end) or Ostmere.TextCheckClient.SecretKey == nil"));
        Dictionary<string, string> form = Form(Assert.Single(_world.Http.Server.Requests));
        string signature = form["signature"];
        form.Remove("signature");
        Assert.Equal(TextCheckClient.Signature(form, Key), signature);
    }
}
