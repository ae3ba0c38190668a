/*
 * Tests the static file helpers that keep task state, parse the package's lists, find files and
 * compute digests. The constructor hooks both logs and adds a manager without calling Init, so a
 * test writes its input file, calls one parser itself and then looks at the manager's tasks and
 * files or at the collected lines. The flag file lives in the temporary folder under the data
 * root, while the lists come from the update folder or the package. Parsers add to the manager's
 * shared collections, so tests that parse repeatedly clear them in between.
 */
using System.Text;
using CsCheck;
using Engine;
using Ostmere.Tests.World;
using ResComplete;
using Xunit;

namespace Ostmere.Tests.Download.Complete;

public sealed class ResCompleteFileTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists before the manager
    /// is created.
    /// </summary>
    private readonly FrameworkWorld _world = new();

    /// <summary>
    /// Both constants are 32 lower-case hex digits, the only form the list parser accepts. No file
    /// has to match them, since parsing does not look at the listed files.
    /// </summary>
    private const string Md5A = "0123456789abcdef0123456789abcdef";
    private const string Md5B = "fedcba9876543210fedcba9876543210";

    private readonly List<string> _infos = [];
    private readonly List<string> _errors = [];
    private readonly ResCompleteMgr _mgr;

    public ResCompleteFileTests()
    {
        ResCompleteCallback.SetLogCallback(_infos.Add);
        ResCompleteCallback.SetLogErrorCallback(_errors.Add);
        _mgr = new SceneObject("ResCompleteMgr").AddComponent<ResCompleteMgr>();
    }

    private string FlagPath => Path.Combine(_world.DataRoot, "ResCompleteTemp", "ResCompleteFlag.txt");

    /// <summary>
    /// Renders the tasks in the order of allTask as name#index:active,modal,stage,size, for example
    /// "Force#0:True,False,3,1048576". Stages print as numbers, as in the flag file, and a change
    /// of order or index fails a comparison too.
    /// </summary>
    private static string Tasks(ResCompleteMgr mgr) => string.Join(";", mgr.allTask.Values.Select(t =>
        t.name + "#" + t.index + ":" + t.IsActive + "," + t.bModal + "," + (int)t.stage + "," + t.sumSize));

    /// <summary>
    /// New tasks are numbered in order of first appearance. In "SumSize=12=34" the last equals sign
    /// makes the key "SumSize=12", which is unknown and ignored, so the size stays 0 and Stage=2
    /// still applies. A bad value ends the reading but keeps what came before: after "Stage=Over"
    /// the task is active, and the size 5 is not reached. The size is unsigned, hence the error for
    /// -1.
    /// </summary>
    public static TheoryData<string, string, string, string?> FlagCases() => new()
    {
        // why, file, tasks after reading, error line expected (null: none)
        { "two sections", "[Force]\nActive=True\nModal=False\nStage=3\nSumSize=1048576\n[Main]\nActive=False\nModal=True\nStage=1\nSumSize=7\n",
            "Force#0:True,False,3,1048576;Main#1:False,True,1,7", null },
        { "a repeated section updates the same task", "[Force]\nStage=1\n[Main]\nStage=2\n[Force]\nStage=3\n", "Force#0:False,False,3,0;Main#1:False,False,2,0", null },
        { "split at the last equals sign", "[Force]\nSumSize=12=34\nStage=2\n", "Force#0:False,False,2,0", null },
        { "a stage by name stops after what came before", "[Force]\nActive=True\nStage=Over\nSumSize=5\n", "Force#0:True,False,0,0", "Read Flag File Error: " },
        { "a key line before any section", "Stage=1\n[Force]\nStage=2\n", "", "Flag File Read Error! No Section Name!" },
        { "a line without equals", "[Force]\nActive=True\nnonsense\nStage=2\n", "Force#0:True,False,0,0", "Read Flag File Error: " },
        { "booleans in any case, unknown keys ignored", "[Force]\nActive=true\nModal=TRUE\nColour=red\n", "Force#0:True,True,0,0", null },
        { "a negative size", "[Force]\nSumSize=-1\n", "Force#0:False,False,0,0", "Read Flag File Error: " },
        { "CRLF and lone CR line ends", "[Force]\r\nActive=True\rStage=3\r\n", "Force#0:True,False,3,0", null },
        { "a byte-order mark", "\uFEFF[Force]\nStage=3\n", "Force#0:False,False,3,0", null },
    };

    [Theory]
    [MemberData(nameof(FlagCases))]
    public void ReadFlagTxtAppliesLinesUntilTheFirstBadOne(string why, string text, string tasks, string? error)
    {
        FrameworkWorld.WriteFile(FlagPath, text);
        ResCompleteFile.ReadFlagTxt();
        Assert.True(tasks == Tasks(_mgr), why + ": " + Tasks(_mgr));
        // The file counts as read even when a bad line cut the reading short.
        Assert.True(ResCompleteFile.bReadFlagFile);
        // Each section read is a normal line, never an error (errors fail a run's exit status).
        if (tasks.Length > 0) Assert.Contains("读取当前任务打印，read Task:Force", _infos);
        // Reading stops at the first bad line, so one error is the most a case can give.
        if (error is null) Assert.Empty(_errors);
        else Assert.StartsWith(error, Assert.Single(_errors));
    }

    [Fact]
    public void AMissingFlagFileRecordsNoTaskAndOneWithoutManagerStopsAtTheFirstKey()
    {
        // No flag file exists yet, which is a logged condition and not an error.
        ResCompleteFile.ReadFlagTxt();
        Assert.Contains("No Flag Text!", _infos);
        Assert.Empty(_mgr.allTask);

        EngineObject.DestroyImmediate(_mgr.SceneObject);
        Assert.Null(ResCompleteMgr.Get());
        // The destroyed manager reset the hooks with it.
        Assert.Contains("================= ResComplete Reset ===================", _infos);
        // Without registering the hook again the error below would not reach the list.
        ResCompleteCallback.SetLogErrorCallback(_errors.Add);
        FrameworkWorld.WriteFile(FlagPath, "[Force]\nStage=3\n");
        // The section line passes without a manager; the key after it is the first line that needs
        // a task to write to.
        ResCompleteFile.ReadFlagTxt();
        Assert.Contains("Flag File Read Error! Not Ref Task", _errors);
    }

    [Fact]
    public void SaveFlagTxtWritesFiveLinesATaskAndReadsBackTheSameTasks()
    {
        // With -1 the manager numbers the task itself, whereas an explicit index is kept, as the
        // configuration test shows with 9.
        _mgr.GenerateTask("Force", -1);
        ResCompleteFile.RewriteTaskFlagTxt("Force", true, false, ResCompleteTask.Stage.Over);
        // The size is set on the task because RewriteTaskFlagTxt takes only the two switches and
        // the stage.
        _mgr.GetTask("Force")!.sumSize = 1048576;
        ResCompleteFile.SaveFlagTxt();
        // Comparing bytes also pins the line ends to "\n" and rules out a byte-order mark.
        Assert.Equal(Encoding.UTF8.GetBytes("[Force]\nActive=True\nModal=False\nStage=3\nSumSize=1048576\n"), File.ReadAllBytes(FlagPath));

        // A name without a task is logged and must not throw.
        ResCompleteFile.RewriteTaskFlagTxt("Nobody", true, true, ResCompleteTask.Stage.Download);
        Assert.Contains("No Mask Task Record, Stop Rewrite!", _infos);

        // Letters and digits alone keep brackets, equals signs and line breaks out of the names,
        // which would be read as syntax.
        var names = Gen.String[Gen.Char.AlphaNumeric, 1, 8];
        var task = Gen.Select(names, Gen.Bool, Gen.Bool, Gen.Int[0, 3], Gen.UInt);
        // The samples share one manager and one flag file, so they run on a single thread. A list
        // may be empty, which must read back as no tasks.
        task.List[0, 8].Sample(list =>
        {
            _mgr.allTask.Clear();
            foreach (var (name, active, modal, stage, size) in list)
            {
                var t = _mgr.GenerateTask(name, -1);
                (t.IsActive, t.bModal, t.stage, t.sumSize) = (active, modal, (ResCompleteTask.Stage)stage, size);
            }
            string before = Tasks(_mgr);
            ResCompleteFile.SaveFlagTxt();
            // With the tasks cleared, only the file can bring them back.
            _mgr.allTask.Clear();
            ResCompleteFile.ReadFlagTxt();
            Assert.Equal(before, Tasks(_mgr));
        }, iter: 100, threads: 1);
        // Repeated saves must leave nothing but the flag file in the folder, such as a
        // half-written copy.
        Assert.Equal(["ResCompleteFlag.txt"], Directory.GetFiles(Path.GetDirectoryName(FlagPath)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// Sizes must fit an unsigned 32-bit number: 4294967295 is kept and 4294967296 refused. A
    /// digest needs exactly 32 digits, so 31 and 33 both fail. Lines with too few fields, the name
    /// "flag" and names containing ".dif" are dropped without an error, which is why that case
    /// expects 0.
    /// </summary>
    public static TheoryData<string, string, string, int> FullListCases() => new()
    {
        // why, list, items kept, errors; the packaged copy reads the same, except where a lone CR is
        // no line end (ReadsPackagedCopy)
        { "plain lines, extra fields ignored", $"a/x.bundle|10|{Md5A}\nb.bundle|0|{Md5B}|more\n", $"a/x.bundle=10,{Md5A};b.bundle=0,{Md5B}", 0 },
        { "the first line of a name wins", $"a|1|{Md5A}\na|2|{Md5B}\n", $"a=1,{Md5A}", 0 },
        { "short lines, flag and patches skipped quietly", $"a|1\n\nflag|1|{Md5A}\na/b.dif|10|x\nc.dif.x|1|{Md5A}\n", "", 0 },
        { "unsafe names refused", $"../x|1|{Md5A}\n/x|1|{Md5A}\na\\b|1|{Md5A}\nok|1|{Md5A}\n", $"ok=1,{Md5A}", 3 },
        { "bad sizes refused", $"a|-1|{Md5A}\nb|4294967296|{Md5A}\nc|1x|{Md5A}\nd||{Md5A}\ne|4294967295|{Md5A}\n", $"e=4294967295,{Md5A}", 4 },
        { "bad digests refused", $"a|1|{Md5A.ToUpperInvariant()}\nb|1|{Md5A[..31]}\nc|1|{Md5A}0\nd|1|{Md5A}\n", $"d=1,{Md5A}", 3 },
        { "a byte-order mark, CRLF and a lone CR", $"\uFEFFa|1|{Md5A}\r\nb|2|{Md5B}\rc|3|{Md5A}", $"a=1,{Md5A};b=2,{Md5B};c=3,{Md5A}", 0 },
        { "a byte-order mark and CRLF", $"\uFEFFa|1|{Md5A}\r\nb|2|{Md5B}\r\r\n", $"a=1,{Md5A};b=2,{Md5B}", 0 },
    };

    [Theory]
    [MemberData(nameof(FullListCases))]
    public void FullListKeepsGoodLinesFromEitherCopyAndNamesEachRefusedLine(string why, string list, string items, int errors)
    {
        // The update copy has to come first, because the lone-CR case overwrites the expected
        // values for the packaged pass and does not restore them.
        foreach (bool packaged in new[] { false, true })
        {
            // Packaged text splits at "\n" alone: "b|2|…\rc|3|…" is one line whose digest is bad.
            bool loneCr = System.Text.RegularExpressions.Regex.IsMatch(list, "\r[^\r\n]");
            if (packaged && loneCr) (items, errors) = ($"a=1,{Md5A}", 1);
            // The first line of a name wins, so entries left from the previous pass would hide
            // what this pass reads.
            _mgr.allFiles.Clear();
            _errors.Clear();
            string updateCopy = Path.Combine(_world.UpdateRoot, "ResCompleteFullList.txt");
            if (packaged)
            {
                // The previous pass wrote this copy; with it gone, only the packaged list is left
                // to read.
                File.Delete(updateCopy);
                FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "ResCompleteFullList.txt"), list);
            }
            else
            {
                FrameworkWorld.WriteFile(updateCopy, list);
            }
            Assert.True(ResCompleteFile.ParseFullList(), why);
            string got = string.Join(";", _mgr.allFiles.Values.Select(i => i.name + "=" + i.refSize + "," + i.md5));
            Assert.True(items == got, why + (packaged ? " (packaged)" : "") + ": " + got);
            // Only errors that name the list and a line are counted, one for each refused line.
            Assert.True(errors == _errors.Count(e => e.StartsWith("ResCompleteFullList.txt line ", StringComparison.Ordinal)), why + ": " + string.Join(" / ", _errors));
        }
    }

    [Fact]
    public void AMissingFullListIsReportedThroughTheExceptionHookAndAHookReplacesTheParser()
    {
        var kinds = new List<ResCompleteException>();
        ResCompleteCallback.SetExceptionCallback(k => { kinds.Add(k); return false; });
        // Neither folder holds a list, so the parser answers false and reports once.
        Assert.False(ResCompleteFile.ParseFullList());
        Assert.Equal([ResCompleteException.InitFullListFail], kinds);

        ResCompleteCallback.SetCustomParseFullList(() => { });
        // The replacement adds no files and the list is still missing, yet the answer is true and
        // no second report arrives.
        Assert.True(ResCompleteFile.ParseFullList());
        Assert.Single(kinds);
    }

    [Fact]
    public void TaskConfigurationMakesTasksAndFillsThemWithListedFilesOnly()
    {
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "ResCompleteFullList.txt"), $"a|1|{Md5A}\nb|2|{Md5A}\nc|3|{Md5A}\n");
        ResCompleteFile.ParseFullList();
        // Main exists before the configuration is read, so it keeps index 9 and its place at the
        // front although the file says 1.
        _mgr.GenerateTask("Main", 9);
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "ResCompleteTask.txt"),
            "[Task]\nForce=0\nMain=1\nOld=2\nNew=2\nBad=x\n[Other]\nz=0\n[Content]\na=0|1\nb=1\nc=5\nunlisted=0\nd=0|y\n\nno equals\n");

        ResCompleteFile.ParseResCompleteTaskCfg();

        Assert.Equal("Main#9:False,False,0,0;Force#0:False,False,0,0;Old#2:False,False,0,0;New#2:False,False,0,0", Tasks(_mgr));
        Assert.Equal(["a"], _mgr.GetTask("Force")!.files.Keys);
        // The numbers under [Content] refer to those under [Task], not to task indexes: "b=1"
        // reaches Main although its index is 9, and "a=0|1" puts one file into two tasks.
        Assert.Equal(["a", "b"], _mgr.GetTask("Main")!.files.Keys);
        Assert.Empty(_mgr.GetTask("Old")!.files);
        Assert.Equal(2, _errors.Count(e => e.StartsWith("ResCompleteTask.txt line ", StringComparison.Ordinal)));
    }

    [Fact]
    public void InnerListKeepsTheKeyAsWrittenAndTheLastLineOfANameWins()
    {
        // Backslashes in a name are kept, so a lookup must use the same spelling. Of the two lines
        // for b the later one counts, giving "2" with the extra field ignored, and the line
        // without a separator is left out of the count of 2.
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkglist.txt"), "Android\\ui\\a.bundle|0123\nb|1\nb|2|x\nshort\n");
        ResCompleteFile.ParseSubPkgInnerList();
        Assert.Equal("0123", ResCompleteFile.GetSubPkgResVerifyCode("Android\\ui\\a.bundle"));
        Assert.Equal("2", ResCompleteFile.GetSubPkgResVerifyCode("b"));
        Assert.False(ResCompleteFile.IsSubPkgResExist("short"));
        Assert.Contains("ParseSubPkgInnerList Count:2", _infos);

        File.Delete(Path.Combine(_world.PackageRoot, "subpkglist.txt"));
        // Parsing with no file empties the table instead of keeping the earlier entries.
        ResCompleteFile.ParseSubPkgInnerList();
        Assert.Empty(ResCompleteFile.subPkgInnerRes);
    }

    [Fact]
    public void PackageProbeAnswersOncePerProcessAndFilesAreFoundInTheUpdateFolderFirst()
    {
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkg.flag"), "");
        Assert.True(ResCompleteFile.IsSubPackage());
        File.Delete(Path.Combine(_world.PackageRoot, "subpkg.flag"));
        // The marker is gone but the first answer is remembered, so adding or removing it later
        // has no effect.
        Assert.True(ResCompleteFile.IsSubPackage());

        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "p.bundle"), "p");
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "u.bundle"), "u");
        Assert.True(ResCompleteFile.IsFileExist("p.bundle"));
        Assert.True(ResCompleteFile.IsFileExist("u.bundle"));
        Assert.False(ResCompleteFile.IsFileExist("none.bundle"));
        // A path that climbs out is refused, and the path builders below answer null for such
        // names instead of throwing.
        Assert.False(ResCompleteFile.IsFileExist("../data/Updates/u.bundle"));
        Assert.Null(ResCompleteFile.CachedFilePath("../x"));
        Assert.Null(ResCompleteFile.ResDLTargetFile("/x"));
        Assert.Null(ResCompleteFile.ResCompleteTempFile("a\\b"));
        Assert.Equal("p", ResCompleteFile.AccessPackageFile("p.bundle"));
        Assert.Null(ResCompleteFile.AccessPackageFile("none.bundle"));
    }

    [Fact]
    public void APackageReadThatNeverEndsGivesUpAtTheConfiguredBound()
    {
        // A named pipe with no writer: opening it blocks until one comes.
        string pipe = Path.Combine(_world.PackageRoot, "stuck.txt");
        // The pipe has to exist before the read starts, hence the wait for the tool to finish.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe)) mkfifo.WaitForExit();
        // The bound is in seconds and must be deployed before the read it limits.
        new ResCompleteCfgAsset { PackageReadTimeoutSec = 1 }.deploy();
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Assert.Null(ResCompleteFile.AccessPackageFile("stuck.txt"));
            // The lower limit shows that the read really waited; 0.9 instead of 1 allows for timer
            // rounding.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
            Assert.Contains(_errors, e => e.EndsWith("stuck.txt gave no answer within 1 s", StringComparison.Ordinal));
        }
        finally
        {
            // Lets the abandoned read go.
            // A reader that is already gone makes the write fail with a broken pipe: nothing to release then.
            var release = new Thread(() =>
            {
                try { File.WriteAllText(pipe, "x"); }
                catch (IOException) { }
            })
            { IsBackground = true };
            release.Start();
            // Opening a pipe for writing also blocks while nobody reads from it, so the wait is
            // bounded and the thread is a background one that cannot keep the process alive.
            release.Join(TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>
    /// A name without an underscore comes back whole, and one that starts with its only underscore
    /// becomes empty.
    /// </summary>
    [Theory]
    [InlineData("a_b_c", "a_b")]
    [InlineData("abc", "abc")]
    [InlineData("_x", "")]
    public void TrimSuffixCutsAtTheLastUnderscore(string name, string expected) => Assert.Equal(expected, ResCompleteFile.TrimSuffix(name));

    /// <summary>
    /// Backslashes are turned into slashes first and the result is trimmed, so " a /c" gives "a"; a
    /// bare file name has an empty parent.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "a/b")]
    [InlineData("a\\b\\c.txt", "a/b")]
    [InlineData(" a /c", "a")]
    [InlineData("c.txt", "")]
    public void GetParentDirTakesTheTextBeforeTheLastSlash(string path, string expected) => Assert.Equal(expected, ResCompleteFile.GetParentDir(path));

    [Fact]
    public void CalculateMD5GivesTheLowercaseDigestAndCheckMD5ComparesExactly()
    {
        string file = FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "m.txt"), "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", ResCompleteFile.CalculateMD5(file));
        Assert.True(ResCompleteFile.CheckMD5("900150983cd24fb0d6963f7d28e17f72", file));
        // The comparison is case-sensitive, so the same digest in capitals does not match.
        Assert.False(ResCompleteFile.CheckMD5("900150983CD24FB0D6963F7D28E17F72", file));
    }

    public void Dispose() => _world.Dispose();
}
