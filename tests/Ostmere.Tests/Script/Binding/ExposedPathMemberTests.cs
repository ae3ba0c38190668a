/*
 * Checks that Lua scripts cannot use the exposed types to read or write outside the framework's
 * roots. PathTakingMembers walks the default exposure by reflection and gives each member that
 * seems to take a path a text key; the first test compares those keys with the probes and the list
 * of reasons. The second test runs each probe as a Lua chunk against a secret file that the
 * constructor puts outside the roots, then looks at the disk for traces. Key is the link between
 * the two: a row counts only if its text equals what Key builds for the member.
 */
using System.IO.Compression;
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Binding;

/// <summary>
/// Every public member of the exposed types that takes a path, a file or folder name or an address
/// (by its parameter's name, or the property's for a setter): each is either tried from a script with
/// a place outside the roots and must refuse it, or listed with why it never reaches the file system
/// on a script's behalf. A member exposed later that takes a path fails the first test until it is
/// in one of the two tables.
/// </summary>
public sealed partial class ExposedPathMemberTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    /// <summary>
    /// Only the end of a name is tested, and case does not matter: "assetPath", "fileName" and
    /// "urls" match, while "pathIndex" and "fileList" do not. The match is meant to be wide, and a
    /// harmless hit such as a count called "files" is answered with a row in the list of reasons.
    /// </summary>
    [GeneratedRegex("(path|file|dir|directory|folder|url|uri)(name|path|roots)?s?$", RegexOptions.IgnoreCase)]
    private static partial Regex PathLike();

    /// <summary>
    /// The reasons are for the reader. The test looks only at the keys of the table, so when a
    /// listed member changes what it does with its argument, its reason has to be checked by hand.
    /// </summary>
    private const string SceneTree = "a path in the scene tree, not the file system";
    private const string TextOnly = "works on the text alone and opens nothing";
    private const string CompletionName =
        "names an entry of the completion's list: fetched below the content-network roots into the update folder's content only "
        + "(the downloader's own check), where nothing is opened unless a signed manifest names it";

    /// <summary>Members that take no path outside the roots on a script's behalf, and why.</summary>
    private static readonly Dictionary<string, string> s_notFileSystem = new(StringComparer.Ordinal)
    {
        ["GameUtil::FindChild(SceneObject, String)"] = SceneTree,
        ["GameUtil::FindChildAnimator(SceneObject, String)"] = SceneTree,
        ["GameUtil::FindChildCamera(SceneObject, String)"] = SceneTree,
        ["GameUtil::FindChildText(SceneObject, String)"] = SceneTree,
        ["GameUtil::FindChildTextMesh(SceneObject, String)"] = SceneTree,
        ["GameUtil::IsChildPathOf(String, String)"] = SceneTree,
        ["Ostmere.GOProcessor::FindChild(Int32, String)"] = SceneTree,
        ["HttpDownload.HttpDownloader::AsyncDownload(String, Action`1)"] = CompletionName,
        ["HttpDownload.HttpDownloader::AsyncEmergencyTask(List`1, Action`1)"] = CompletionName,
        ["HttpDownload.HttpDownloader::AsyncEmergencyTask(String, Action`1)"] = CompletionName,
        ["HttpDownload.HttpDownloader::CancelDownloading(String, Boolean)"] = CompletionName,
        ["HttpDownload.HttpDownloader::GetFileAction(String)"] = CompletionName,
        ["HttpDownload.HttpDownloader::IsFileDownloading(String)"] = CompletionName,
        ["HttpDownload.HttpDownloader::RecordStuck(String)"] = CompletionName,
        ["HttpDownload.HttpDownloader::SyncDownload(String, Func`1)"] = CompletionName,
        ["ResComplete.ResCompleteDownloadCtrl::AssetLackPreCheck(String, Action`1)"] = CompletionName,
        ["ResComplete.ResCompleteDownloadCtrl::AsyncDownload(List`1, Action`1)"] = CompletionName,
        ["ResComplete.ResCompleteDownloadCtrl::AsyncDownloadOne(String, Action`1)"] = CompletionName,
        ["ResComplete.ResCompleteDownloadCtrl::SyncDownload(String)"] = CompletionName,
        ["ResComplete.ResCompleteDownloadCtrl::Init(String[])"] = "the roots completion fetches from: " + CompletionName,
        ["ResComplete.ResCompleteMgr::FillTask(String, Int32, List`1)"] = CompletionName,
        ["ResComplete.ResCompleteTask::AddFile(String)"] = CompletionName,
        ["ResComplete.FileStateCache::DeleteFileState(String)"] = "removes a record of the table in memory; touches no file",
        ["ResComplete.ResCompleteFile::GetSubPkgResVerifyCode(String)"] = "looks the name up in the packaged list held in memory",
        ["ResComplete.ResCompleteFile::IsSubPkgResExist(String)"] = "looks the name up in the packaged list held in memory",
        ["ResComplete.ResCompleteFile::EnsureUnixStyle(String)"] = TextOnly,
        ["ResComplete.ResCompleteFile::GetParentDir(String)"] = TextOnly,
        ["ResComplete.ResCompleteFile::TrimSuffix(String)"] = TextOnly,
        ["Ostmere.GameStrings::GetAssetPath(Locale, String)"] = TextOnly,
        ["Ostmere.PackForceResComplete::DropFirstFolder(String)"] = TextOnly,
        ["Ostmere.SplitPackUtil::cutoffPlatformPrefix(String)"] = TextOnly,
        ["Ostmere.SplitPackUtil::platformFilePath(String, Boolean)"] = TextOnly,
        ["Ostmere.TextureUtil::GetTempPath(String)"] = TextOnly,
        ["Ostmere.UpdateScreen::PhaseLine(UpdatePhase, Int32, Int32, Int64, Int64, Int32)"] = "its \"files\" is a count of files: it formats figures and opens nothing",
        ["Ostmere.SplitPackUtil::isFileInResCache(String)"] = "asks the platform SDK about its own cache (the desktop stand-in answers false)",
        ["Ostmere.SplitPackUtil::singleFileDownload(String, Boolean)"] = "asks the platform SDK to fetch into its own cache (the desktop stand-in does nothing)",
        ["Ostmere.AndroidBase::GetLibFileExist(String)"] = "asks the platform layer whether the package holds a native library of that name",
        ["Ostmere.Logger::set_url(String)"] = "where the HTTP log output posts lines (https, or http to a loopback host); opens no file",
        ["Ostmere.Logger::set_logFilename(String)"] = "a name the HTTP log output sends with its lines; opens no file",
        ["Ostmere.UI.NetSprite::IsCached(String)"] = "looks the address up in the sprite's cache held in memory",
        ["Ostmere.ScriptMgr::DoWWWCode(String, Action)"] =
            "runs only text signed with the trusted key under its published name below the content-network roots (the remote-code tests)",
    };

    /// <summary>
    /// Members tried from a script: each chunk answers true when the member refused the place outside
    /// the roots. A chunk that answers nothing has started a request; the test pumps the HTTP module until
    /// the global "refused" is set.
    /// </summary>
    public static TheoryData<string, string> Probes => new()
    {
        { "MD5Util::MD5File(String)", "return MD5Util.MD5File('{secret}') == ''" },
        { "MD5Util::HashFile(String, String)", "return MD5Util.HashFile('{secret}', 'sha1') == ''" },
        { "Ostmere.TextureUtil::SaveTexture(String, Byte[])", "return not Ostmere.TextureUtil.SaveTexture('{outside}/t.png', 'png')" },
        { "Ostmere.TextureUtil::SavePNGTexture(String, Texture2D)", "return not Ostmere.TextureUtil.SavePNGTexture('{outside}/t.png', tex)" },
        { "Ostmere.TextureUtil::SaveJPGTexture(String, Texture2D)", "return not Ostmere.TextureUtil.SaveJPGTexture('{persistent}/../outside/t.jpg', tex)" },
        { "Ostmere.HttpFile::.ctor(String, String, Boolean)", "local f = Ostmere.HttpFile('http://127.0.0.1:9/x', '{outside}/x', false) return not f.keepWaiting and f.error ~= nil" },
        { "Ostmere.HttpRequest::.ctor(String)", "local r = Ostmere.HttpRequest('file://{secret}') return not r.keepWaiting and r.error ~= nil" },
        { "Ostmere.HttpClientLua::Get(String, String, Int32, String)", "local body, code = Ostmere.HttpClientLua.Get('file://{secret}') return body ~= 'secret' and code ~= 200" },
        { "Ostmere.HttpClientLua::Post(String, Dictionary`2, String, Int32, String)", "local body, code = Ostmere.HttpClientLua.Post('file://{secret}', { a = '1' }) return body ~= 'secret' and code ~= 200" },
        { "Ostmere.HttpClientLua::PostByJson(String, String, String, Int32, String)", "local body, code = Ostmere.HttpClientLua.PostByJson('file://{secret}', '{}') return body ~= 'secret' and code ~= 200" },
        { "Ostmere.HttpClientLua::Get(String, Action`3)", "Ostmere.HttpClientLua.Get('file://{secret}', function(body, code) refused = body ~= 'secret' and code ~= 200 end)" },
        { "Ostmere.HttpClientLua::Post(String, Dictionary`2, Action`3)", "Ostmere.HttpClientLua.Post('file://{secret}', { a = '1' }, function(body, code) refused = body ~= 'secret' and code ~= 200 end)" },
        { "Ostmere.HttpClientLua::PostByJson(String, String, Action`3)", "Ostmere.HttpClientLua.PostByJson('file://{secret}', '{}', function(body, code) refused = body ~= 'secret' and code ~= 200 end)" },
        { "Ostmere.UI.NetSprite::SetNetUrl(String, Action`3, Boolean)", "sprite:SetNetUrl('file://{secret}', function(ok) refused = not ok end, false)" },
        { "Ostmere.ResCompleteModule::WebRequestDownload(String, Int32)", "return Ostmere.ResCompleteModule():WebRequestDownload('file://{secret}', 0) == ''" },
        { "ResComplete.ResCompleteFile::CalculateMD5(String)", "return ResComplete.ResCompleteFile.CalculateMD5('{secret}') == ''" },
        { "ResComplete.ResCompleteFile::CheckMD5(String, String)", "return not ResComplete.ResCompleteFile.CheckMD5('" + SecretMd5 + "', '{secret}')" },
        { "ResComplete.ResCompleteFile::AccessPackageFile(String)", "return ResComplete.ResCompleteFile.AccessPackageFile('../outside/secret.txt') == nil" },
        { "ResComplete.ResCompleteFile::IsPackageFileExist(String)", "return not ResComplete.ResCompleteFile.IsPackageFileExist('../outside/secret.txt')" },
        { "ResComplete.ResCompleteFile::IsFileExist(String)", "return not ResComplete.ResCompleteFile.IsFileExist('../../outside/secret.txt')" },
        { "ResComplete.FileStateCache::.ctor(String, String)", "return not pcall(ResComplete.FileStateCache, 'c.txt', '{outside}')" },
        {
            "ResComplete.FileStateCache::RecordFileState(String, String, Int64)",
            "local c = ResComplete.FileStateCache('c.txt', '{persistent}') c:SetVerifyCodeCalculateAction(function(p) return 'hashed' end) return c:RecordFileState('{secret}', '', -1) == ''"
        },
        {
            "ResComplete.FileStateCache::GetFileVerifyCode(String)",
            "local c = ResComplete.FileStateCache('c.txt', '{persistent}') c:SetVerifyCodeCalculateAction(function(p) return 'hashed' end) return c:GetFileVerifyCode('{secret}') == ''"
        },
        { "Ostmere.LogFileWriter::CompressLogFileList(List`1)", "return Ostmere.LogFileWriter.Instance:CompressLogFileList({ '{outside}' }) == nil" },
        { "Ostmere.GameStringTable::LoadFile(String, Header, List`1)", "return not Ostmere.GameStringTable.LoadFile('../outside/secret.txt')" },
        { "Ostmere.GameStringTable::Load(String, String)", "return not Ostmere.GameStringTable():Load('x', '../outside/secret.txt')" },
        { "Ostmere.SplitPackUtil::isFileInResCacheOrUpdatePath(String, Boolean)", "return Ostmere.SplitPackUtil.getInstance():isFileInResCacheOrUpdatePath('../../outside/secret.txt', false) == 0" },
    };

    /// <summary>
    /// Handed to CheckMD5 together with the secret's path. It has to be the hash of the text the
    /// constructor writes: with any other value the member would answer false even after reading
    /// the file, and the probe would pass without a refusal.
    /// </summary>
    private const string SecretMd5 = "5eb65d433a752f20d1da4eb86c784c8a";

    /// <summary>
    /// The folder's name and place are also written out in the relative probes, such as
    /// '../../outside/secret.txt'. If it moved without them, those probes would point at nothing
    /// and be turned down for that reason alone.
    /// </summary>
    private string Outside => Path.Combine(_world.Root, "outside");

    private string Secret => Path.Combine(Outside, "secret.txt");

    public ExposedPathMemberTests()
    {
        // The file really exists and can be read, so a probe that gets nothing from it was refused
        // and did not just miss it.
        FrameworkWorld.WriteFile(Secret, "secret");
        Directory.CreateDirectory(_world.UpdateRoot);
        // The modules are kept in static state, so they are cleared before the HTTP module is
        // registered. The second test finds the module again through App.GetModule.
        App.ResetForTests();
        var http = new HttpManager();
        App.RegisterModule(http);
        // Called directly, because App.Init is not run here.
        http.Init();
    }

    /// <summary>
    /// Collects the keys of the methods, constructors and public property setters whose names
    /// suggest a path. The set is sorted by ordinal order, so the failure messages list members in
    /// the same order on each run.
    /// </summary>
    internal static SortedSet<string> PathTakingMembers()
    {
        var exposure = LuaExposure.Default;
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Type type in exposure.Types)
        {
            var d = LuaTypeDescriptor.For(type);
            // The descriptor groups methods by name, so the groups are flattened to get each
            // overload by itself. Constructors are not MethodInfo, which is why the three sources
            // are joined as MethodBase.
            IEnumerable<MethodBase> methods = d.InstanceMethods.Values.SelectMany(m => m).Cast<MethodBase>()
                .Concat(d.StaticMethods.Values.SelectMany(m => m))
                .Concat(d.Constructors);
            foreach (MethodBase method in methods)
            {
                // What the exposure excludes needs no row, and a row for it would be reported as
                // stale.
                if (exposure.IsExcluded(method)) continue;
                // One matching parameter is enough, wherever it stands. A parameter without a name
                // counts as the empty string, which does not match.
                if (method.GetParameters().Any(p => PathLike().IsMatch(p.Name ?? ""))) found.Add(Key(type, method));
            }
            foreach (PropertyInfo property in d.InstanceProperties.Concat(d.StaticProperties))
            {
                // Reading a property hands no path in, so only those with a public setter count.
                if (property.SetMethod is not { IsPublic: true } setter || exposure.IsExcluded(property)) continue;
                // A setter's own parameter is called "value", so the property's name is tested
                // instead. The key still comes from the setter: the property url of Ostmere.Logger
                // gives "Ostmere.Logger::set_url(String)".
                if (PathLike().IsMatch(property.Name)) found.Add(Key(type, setter));
            }
        }
        return found;
    }

    /// <summary>
    /// Builds texts such as "Ostmere.GameStringTable::Load(String, String)". A nested type's '+'
    /// becomes a dot, the '&amp;' of ref and out parameters is dropped, and constructors appear as
    /// ".ctor". Parameter types go in by their short name, so List`1 says nothing of its element
    /// type, and overloads that differ only there share one key and one row.
    /// </summary>
    private static string Key(Type type, MethodBase method) =>
        type.FullName!.Replace('+', '.') + "::" + method.Name + "(" + string.Join(", ", method.GetParameters().Select(p => p.ParameterType.Name.TrimEnd('&'))) + ")";

    [Fact]
    public void EveryExposedMemberTakingAPathIsTriedOrListedWithItsReason()
    {
        SortedSet<string> members = PathTakingMembers();
        var probed = Probes.Select(row => (string)row[0]).ToHashSet(StringComparer.Ordinal);
        var finder = new HashSet<string>(StringComparer.Ordinal);

        // The look-ups of children by their scene path: every id facade has one.
        foreach (string member in members.Where(m => m.EndsWith("::FindChildWithPath(Int32, String)", StringComparison.Ordinal))) finder.Add(member);
        // A newly exposed method with a parameter "savePath" lands in neither until it gets a row.
        // A row in both tables contradicts itself. Changing a listed member's parameter types
        // shows up twice: the new key is in neither, and the old row is stale.
        string[] neither = members.Where(m => !probed.Contains(m) && !s_notFileSystem.ContainsKey(m) && !finder.Contains(m)).ToArray();
        string[] both = probed.Where(s_notFileSystem.ContainsKey).ToArray();
        string[] stale = probed.Concat(s_notFileSystem.Keys).Where(m => !members.Contains(m)).ToArray();

        Assert.True(neither.Length == 0, "exposed, taking a path, neither tried nor listed:\n" + string.Join("\n", neither));
        Assert.True(both.Length == 0, "both tried and listed:\n" + string.Join("\n", both));
        Assert.True(stale.Length == 0, "tried or listed, but not an exposed member taking a path:\n" + string.Join("\n", stale));
        // Not a vacuous pass: the walk found the members this test was written against.
        Assert.True(finder.Count > 15, finder.Count + " scene look-ups");
        Assert.True(probed.Count > 20);
    }

    /// <summary>
    /// Each case runs one chunk and expects the answer true, then checks the disk as well, since a
    /// member could report a refusal and still have touched a file. The member's text only names
    /// the chunk and the failure; what is called is decided by the code alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Probes))]
    public void AMemberTriedFromAScriptRefusesAPlaceOutsideTheRoots(string member, string code)
    {
        // A new machine for each case, so the global "refused" starts as nil and no earlier answer
        // can be taken for this one.
        using var lua = new LuaMachine();
        // Real objects for the probes that need a texture or a sprite, so that a refusal comes
        // from the path and not from a missing argument.
        lua.Globals.Set("tex", new Texture2D(2, 2));
        lua.Globals.Set("sprite", new SceneObject("Sprite").AddComponent<Ostmere.UI.NetSprite>());
        // {persistent} is the data root. The probe '{persistent}/../outside/t.jpg' starts inside
        // it and climbs out, so comparing only the start of the text would not be enough to refuse
        // it.
        string chunk = code.Replace("{secret}", Secret).Replace("{outside}", Outside).Replace("{persistent}", _world.DataRoot);

        object?[]? result = lua.Run(chunk, member);
        // No result, an empty one or a single nil all mean that the chunk returned nothing and the
        // answer will come through its callback. A returned false is an answer and goes straight
        // to the assertion.
        if (result is null or [] or [null])
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Waits for any answer, not for true: a callback that sets false ends the loop at once
            // and fails below, instead of running into the time limit.
            while (!lua.Eval<bool>("return refused ~= nil"))
            {
                // Measured in real time, not in frames, because the request may need time of its
                // own between the steps.
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), member + " never answered");
                // Nothing else drives the module here, so it is updated by hand, along with a
                // frame of the engine.
                App.GetModule<HttpManager>()!.DoUpdate(1f / 60f);
                _world.Host.StepFrame();
                Thread.Sleep(1);
            }
            // Gives the callback's answer the shape of a returned one, so that the same assertion
            // serves both kinds of probe.
            result = [lua.Eval<bool>("return refused")];
        }

        // Exactly one value, and it must be true; a further return value would fail as well.
        Assert.Equal(new object?[] { true }, result);
        // Catches a file written beside the secret, such as the t.png of the SaveTexture probe,
        // even when the member claimed to have refused.
        Assert.Equal(["secret.txt"], Directory.GetFiles(Outside).Select(Path.GetFileName));
        Assert.Equal("secret", File.ReadAllText(Secret));
        // Nothing under the roots holds the secret: no copy, and no archive with it.
        foreach (string file in Directory.GetFiles(_world.Root, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(Outside, StringComparison.Ordinal)))
        {
            // An archive is compressed, so searching its bytes for the word would prove nothing;
            // its entry names are checked instead. The other files are searched as text, where a
            // mere mention of "secret.txt", in a log or a state table for example, fails too.
            if (file.EndsWith(".zip", StringComparison.Ordinal))
                using (ZipArchive zip = ZipFile.OpenRead(file)) Assert.DoesNotContain(zip.Entries, e => e.Name == "secret.txt");
            else
                Assert.DoesNotContain("secret", File.ReadAllText(file), StringComparison.Ordinal);
        }
    }

    public void Dispose() => _world.Dispose();
}
