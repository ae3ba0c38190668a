using System.Diagnostics;
using TestSupport;

namespace Ostmere.Tests.Net.Http;

/// <summary>
/// A registered, initialised HTTP module, a fault server the test scripts per path, the callbacks'
/// results as records, and pumps that run the module's update on this thread until a condition holds.
/// </summary>
public abstract class HttpTestBase : FrameworkTestBase
{
    protected HttpTestBase()
    {
        App.ResetForTests();
        Manager = new HttpManager();
        App.RegisterModule(Manager);
        Manager.Init();
        Server = new FaultServer();
        Directory.CreateDirectory(DataRoot);
    }

    protected HttpManager Manager { get; }

    protected FaultServer Server { get; }

    /// <summary>One callback's arguments.</summary>
    protected sealed record Answer(string Body, int Code, string Headers);

    /// <summary>A callback that records what it got into <paramref name="answers"/>.</summary>
    protected static Action<string, int, string> Into(List<Answer> answers) => (body, code, headers) => answers.Add(new Answer(body, code, headers));

    /// <summary>Runs the module's update until the condition holds; fails after ten seconds.</summary>
    protected void Pump(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail("timed out waiting for " + what);
            Manager.DoUpdate(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits (without updating) until the condition holds; fails after ten seconds.</summary>
    protected static void WaitFor(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    protected static byte[] Pattern(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public override void Dispose()
    {
        Manager.Shutdown();
        Server.Dispose();
        App.ResetForTests();
        base.Dispose();
    }
}
