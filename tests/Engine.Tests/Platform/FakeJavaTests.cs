/*
 * Scripts a FakeJavaLayer with classes, methods and fields, installs it as the backend of
 * JavaInterop and then makes calls through JavaInterop. A call is thus journalled by JavaInterop,
 * matched by the fake against its registered signatures, and answered by a scripted answer or a
 * handler. The two theories at the end leave the layer aside and test how JniSignature builds and
 * parses signatures.
 */
using Engine.Tests.World;

namespace Engine.Tests.Platform;

/// <summary>The fake Java layer: the registry, signatures, scripted answers, exceptions, lookups and the journal.</summary>
public sealed class FakeJavaTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private readonly FakeJavaLayer _layer = new();

    /// <summary>
    /// The field initialisers have run by now, so the backend is installed after the world has been
    /// set up.
    /// </summary>
    public FakeJavaTests() => JavaInterop.Backend = _layer;

    [Fact]
    public void AStaticMethodAnswersByItsHandlerWithTheResultTypeOfItsSignature()
    {
        // The handler returns a long, but the signature ends in I, so the layer has to turn 5L
        // into an int before it answers; the type check below depends on that.
        _layer.Class("com.example.Util").Method("add", "(II)I", args => (long)(int)args[0]! + (int)args[1]!);

        JavaAnswer answer = JavaInterop.CallStatic("com.example.Util", "add", JavaType.Int, 2, 3);

        Assert.True(answer.IsAvailable);
        Assert.IsType<int>(answer.Value);
        Assert.Equal(5, answer.Value);
    }

    [Fact]
    public void ScriptedAnswersComeFirstInOrderAndAScriptedJavaExceptionIsThrown()
    {
        // Registered with slashes and called with dots, the name leads to the same class. The
        // scripted results are used up in order, "one", "two" and then the exception, and the
        // handler answers once none is left.
        FakeJavaMethod m = _layer.Class("com/example/Util").Method("next", "()Ljava/lang/String;", _ => "handler")
            .Answer("one", "two").Throw("java.lang.IllegalStateException", "broken");

        string[] seen = new string[3];
        for (int i = 0; i < 2; i++) seen[i] = (string)JavaInterop.InvokeStatic("com.example.Util", "next").Value!;
        // A Java exception reaches the caller as a thrown JavaException, unlike a missing class or
        // method, which comes back as an unavailable answer.
        var thrown = Assert.Throws<JavaException>(() => JavaInterop.InvokeStatic("com.example.Util", "next"));
        seen[2] = (string)JavaInterop.InvokeStatic("com.example.Util", "next").Value!;

        Assert.Equal(["one", "two", "handler"], seen);
        Assert.Equal("java.lang.IllegalStateException", thrown.JavaClass);
        Assert.Equal(4, m.Calls);
        // Every call, the throwing one too, is in the journal.
        Assert.Equal(4, JavaInterop.Journal().Count);
    }

    [Theory]
    [InlineData("com.example.Missing", "m", new object[] { }, JavaType.Any, "ClassNotFoundException")]
    [InlineData("com.example.Util", "missing", new object[] { }, JavaType.Any, "NoSuchMethodError")]
    [InlineData("com.example.Util", "take", new object[] { "text" }, JavaType.Any, "NoSuchMethodError")]
    [InlineData("com.example.Util", "take", new object[] { 1 }, JavaType.String, "NoSuchMethodError")]
    [InlineData("System.Environment", "Exit", new object[] { 1 }, JavaType.Any, "ClassNotFoundException")]
    public void WhatIsNotRegisteredAnswersMissing(string className, string method, object[] args, JavaType returns, string problem)
    {
        _layer.Class("com.example.Util").Method("take", "(I)I", _ => 1);

        JavaAnswer answer = JavaInterop.CallStatic(className, method, returns, args);

        Assert.False(answer.IsAvailable);
        Assert.Contains(problem, answer.Problem, StringComparison.Ordinal);
        // A call that finds nothing is journalled like any other.
        Assert.Single(JavaInterop.Journal());
    }

    [Fact]
    public void StaticFieldsInstanceMethodsAndTheBuiltInConstructions()
    {
        // The instance carries its own methods, with no class registered for it; callers get hold
        // of its Object through the static field.
        var activity = new FakeJavaInstance("com.example.Activity");
        activity.Method("getName", "()Ljava/lang/String;", _ => "main");
        _layer.Class("com.example.Player").Field("currentActivity", activity.Object);

        var current = (JavaObject)JavaInterop.ReadStaticField("com.example.Player", "currentActivity").Value!;
        // This test does not register HashMap or Rect; the layer supplies both itself.
        var map = (JavaObject)JavaInterop.Construct("java.util.HashMap").Value!;
        JavaInterop.InvokeOn(map, "put", "a", "1");
        JavaInterop.InvokeOn(map, "put", "b", "2");
        // A repeated key replaces the value but keeps its place, so the entries are a=3 and b=2
        // and the size is 2.
        JavaInterop.InvokeOn(map, "put", "a", "3");
        // The arguments are left, top, right and bottom, which gives a width of 11 - 1 = 10 and a
        // height of 32 - 2 = 30.
        var rect = (JavaObject)JavaInterop.Construct("android.graphics.Rect", 1, 2, 11, 32).Value!;

        Assert.Equal("main", JavaInterop.InvokeOn(current, "getName").Value);
        Assert.Equal([new("a", "3"), new("b", "2")], ((JavaHashMap)map.Payload!).Entries);
        Assert.Equal(2, JavaInterop.InvokeOn(map, "size").Value);
        Assert.Equal((10, 30), ((int)JavaInterop.InvokeOn(rect, "width").Value!, (int)JavaInterop.InvokeOn(rect, "height").Value!));
        Assert.False(JavaInterop.ReadStaticField("com.example.Player", "other").IsAvailable);
        // The name exists but takes no arguments, so a call with one finds no match.
        Assert.False(JavaInterop.InvokeOn(current, "getName", 1).IsAvailable);
    }

    [Fact]
    public void FindClassAndGetStaticMethodIdLookUpByExactSignatureAndAreJournalled()
    {
        // Needs no handler, since the method is only looked up and never called.
        _layer.Class("com.example.Util").Method("take", "(Ljava/lang/String;I)I");

        JavaObject? found = JavaInterop.FindClass("com/example/Util");
        long id = JavaInterop.GetStaticMethodID(found!, "take", "(Ljava/lang/String;I)I");
        long again = JavaInterop.GetStaticMethodID(found!, "take", "(Ljava/lang/String;I)I");
        // Differs from the registered signature only in its result, V for I; the lookup then gives
        // 0 and does not throw.
        long wrong = JavaInterop.GetStaticMethodID(found!, "take", "(Ljava/lang/String;I)V");

        Assert.NotNull(found);
        Assert.Null(JavaInterop.FindClass("com.example.Missing"));
        Assert.NotEqual(0, id);
        Assert.Equal(id, again);
        Assert.Equal(0, wrong);
        // Failed lookups are recorded too. A class object is written as java.lang.Class, not as
        // the class it stands for. The failing FindClass comes last because it is called inside an
        // assert, after the three method lookups.
        Assert.Equal(
            [
                "FindClass(\"com/example/Util\")",
                "GetStaticMethodID(java.lang.Class, \"take\", \"(Ljava/lang/String;I)I\")",
                "GetStaticMethodID(java.lang.Class, \"take\", \"(Ljava/lang/String;I)I\")",
                "GetStaticMethodID(java.lang.Class, \"take\", \"(Ljava/lang/String;I)V\")",
                "FindClass(\"com.example.Missing\")",
            ],
            JavaInterop.Journal().Select(c => c.ToString()).Take(4).Append(JavaInterop.Journal()[^1].ToString()));
    }

    [Fact]
    public void AConfidentialCallHidesItsTextsInItsTextFormButPassesThemOn()
    {
        var activity = new FakeJavaInstance("com.example.Activity");
        string? received = null;
        activity.Method("show", "(Ljava/lang/String;)V", args => received = (string?)args[0]);

        JavaInterop.InvokeOnConfidential(activity.Object, "show", "{\"content\":\"secret\"}");

        Assert.Equal("{\"content\":\"secret\"}", received);
        // Only the text form of the record hides the argument; the handler above got it in full.
        Assert.Equal("com.example.Activity.show(<hidden text>)", JavaInterop.Journal().Single().ToString());
    }

    /// <summary>
    /// The .NET type of each argument picks its code: int is I, bool Z, double D, long J, short S,
    /// char C and float F, while a string is written as a class name between L and a semicolon. A
    /// result of JavaType.Any becomes V.
    /// </summary>
    [Theory]
    [InlineData(new object[] { "a", 1, true, 2.5 }, JavaType.Int, "(Ljava/lang/String;IZD)I")]
    [InlineData(new object[] { }, JavaType.Any, "()V")]
    [InlineData(new object[] { 5L, (short)1, 'c', 1f }, JavaType.String, "(JSCF)Ljava/lang/String;")]
    public void SignaturesFromArgumentsAndResult(object[] args, JavaType returns, string expected)
    {
        string signature = JniSignature.For(args, returns);

        Assert.Equal(expected, signature);
        // Parsing must find one parameter per argument, so a class name up to its semicolon counts
        // as one: the first row gives four.
        Assert.True(JniSignature.TryParse(signature, out string[] parameters, out _));
        Assert.Equal(args.Length, parameters.Length);
    }

    /// <summary>
    /// Among the refused forms are a type without parentheses, a list that is not closed, the
    /// unknown code Q, a class without a name, and two result types.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("I")]
    [InlineData("(I")]
    [InlineData("(Q)V")]
    [InlineData("(L;)V")]
    [InlineData("()II")]
    public void MalformedSignaturesAreRefused(string signature) =>
        Assert.False(JniSignature.TryParse(signature, out _, out _));

    public void Dispose() => _world.Dispose();
}
