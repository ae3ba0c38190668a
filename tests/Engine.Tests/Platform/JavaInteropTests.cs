/*
 * Checks JavaInterop itself: calls are numbered, recorded in a journal, announced through Called
 * and answered by the installed Backend, or as unavailable when there is none. Journal, backend
 * and listeners are static state, so the engine is reset before and after each test. Echo is the
 * smallest backend that can prove it was asked.
 */
namespace Engine.Tests.Platform;

public sealed class JavaInteropTests : IDisposable
{
    public JavaInteropTests()
    {
        EngineReset.All();
        // Console lines are thrown away; the test that cares about logging listens to
        // MessageReceived, which does not depend on the console.
        EngineLog.Console = TextWriter.Null;
    }

    public void Dispose() => EngineReset.All();

    private sealed class Echo : IJavaBackend
    {
        /// <summary>
        /// Answers with what it was given, so the member "m" with two arguments comes back as
        /// "m/2".
        /// </summary>
        public JavaAnswer Invoke(JavaCall call) => JavaAnswer.Of(call.Member + "/" + call.Arguments.Count);
    }

    [Fact]
    public void WithoutAJavaLayerEveryCallIsRecordedAndAnswersUnavailable()
    {
        var target = new JavaObject("android.app.Activity");

        JavaAnswer a = JavaInterop.InvokeStatic("com.example.Util", "log", "text", 3, true, 1.5);
        JavaAnswer b = JavaInterop.InvokeOn(target, "finish");
        JavaAnswer c = JavaInterop.ReadStaticField("com.example.Player", "currentActivity");
        JavaAnswer d = JavaInterop.Construct("java.io.File", "/x");

        Assert.False(JavaInterop.IsAvailable);
        Assert.All(new[] { a, b, c, d }, answer => Assert.False(answer.IsAvailable));
        // On an unavailable answer TryGet returns false and does not throw.
        Assert.False(a.TryGet(out string _));
        // The text form shows the kind of call: an instance call names the class of its target, a
        // field has no parentheses, and a construction begins with new. Texts are quoted, numbers
        // are not.
        Assert.Equal(new[]
        {
            "com.example.Util.log(\"text\", 3, true, 1.5)",
            "android.app.Activity.finish()",
            "com.example.Player.currentActivity",
            "new java.io.File(\"/x\")",
        }, JavaInterop.Journal().Select(x => x.ToString()));
        Assert.Equal(new long[] { 1, 2, 3, 4 }, JavaInterop.Journal().Select(x => x.Sequence));
        Assert.Equal(new[] { JavaCallKind.Static, JavaCallKind.Instance, JavaCallKind.StaticField, JavaCallKind.Construct },
            JavaInterop.Journal().Select(x => x.Kind));
        Assert.Same(target, JavaInterop.Journal()[1].Target);
    }

    [Fact]
    public void TheJournalKeepsTheArgumentsAsTheyWereAtTheCall()
    {
        // This array is itself passed as the params array, so the journal has to copy it;
        // otherwise the change made after the call would show up in the record.
        object?[] args = { "first", null };
        JavaInterop.InvokeStatic("C", "m", args);
        args[0] = "changed";

        Assert.Equal(new object?[] { "first", null }, JavaInterop.Journal()[0].Arguments);
    }

    [Fact]
    public void AnInstalledBackendAnswersAfterTheCallIsRecorded()
    {
        var seen = new List<long>();
        JavaInterop.Called += call => seen.Add(call.Sequence);
        JavaInterop.Backend = new Echo();

        JavaAnswer answer = JavaInterop.InvokeStatic("C", "m", 1, 2);

        Assert.True(answer.TryGet(out string text));
        Assert.Equal("m/2", text);
        Assert.Equal(new long[] { 1 }, seen);
    }

    [Fact]
    public void AFailingListenerDoesNotChangeTheCall()
    {
        var logged = new List<LogType>();
        EngineLog.MessageReceived += (_, _, t) => logged.Add(t);
        JavaInterop.Called += _ => throw new InvalidOperationException("listener");
        JavaInterop.Backend = new Echo();

        Assert.True(JavaInterop.InvokeStatic("C", "m").IsAvailable);
        // The listener's exception is caught and logged once, and the backend still gets to
        // answer.
        Assert.Equal(new[] { LogType.Exception }, logged);
    }

    [Fact]
    public void TheJournalKeepsTheLatestCallsAndTheCountKeepsThemAll()
    {
        // Ten calls more than fit push out the ten oldest, with arguments 0 to 9, so the first one
        // left carries 10. CallCount is not bound by the capacity.
        int total = JavaInterop.JournalCapacity + 10;
        for (int i = 0; i < total; i++) JavaInterop.InvokeStatic("C", "m", i);

        IReadOnlyList<JavaCall> journal = JavaInterop.Journal();
        Assert.Equal(JavaInterop.JournalCapacity, journal.Count);
        Assert.Equal(10, journal[0].Arguments[0]);
        Assert.Equal(total, JavaInterop.CallCount);

        JavaInterop.ClearJournal();
        // Clearing empties the journal but does not restart the numbers, so this call gets total +
        // 1.
        JavaInterop.InvokeStatic("C", "m");
        Assert.Equal(total + 1, JavaInterop.Journal().Single().Sequence);
    }

    [Fact]
    public void CallsFromManyThreadsAreAllRecordedOnceEach()
    {
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++) JavaInterop.InvokeStatic("C", "m", t, i);
        });

        IReadOnlyList<JavaCall> journal = JavaInterop.Journal();
        // 8 workers with 200 calls each make 1600, which also requires a capacity of at least that
        // many.
        Assert.Equal(1600, journal.Count);
        // The numbers must run from 1 to 1600 in journal order, so numbering a call and storing it
        // may not be interleaved between threads.
        Assert.Equal(Enumerable.Range(1, 1600).Select(i => (long)i), journal.Select(c => c.Sequence));
        // Each pair of worker and step is unique, so 1600 distinct pairs mean that no call was
        // lost or recorded twice.
        Assert.Equal(1600, journal.Select(c => (c.Arguments[0], c.Arguments[1])).Distinct().Count());
    }

    [Theory]
    [InlineData("", "m")]
    [InlineData("C", "")]
    public void ACallMustNameItsClassAndMember(string className, string member)
    {
        // The names are checked before anything is recorded, which is why the journal stays empty.
        // ThrowsAny also accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => JavaInterop.InvokeStatic(className, member));
        Assert.Empty(JavaInterop.Journal());
    }
}
