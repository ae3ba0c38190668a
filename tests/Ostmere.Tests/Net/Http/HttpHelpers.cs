using System.Diagnostics;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Net.Http;

/// <summary>
/// A registered, initialised HTTP module, a fault server the test scripts per path, the callbacks'
/// results as records, and pumps that run the module's update on this thread until a condition holds.
/// </summary>
internal sealed class HttpHelpers : IDisposable
{
    private readonly FrameworkWorld _world;

    public HttpHelpers(FrameworkWorld world)
    {
        _world = world;
        App.ResetForTests();
        Manager = new HttpManager();
        App.RegisterModule(Manager);
        Manager.Init();
        Server = new FaultServer();
        Directory.CreateDirectory(_world.DataRoot);
    }

    public HttpManager Manager { get; }

    public FaultServer Server { get; }

    /// <summary>One callback's arguments.</summary>
    public sealed record Answer(string Body, int Code, string Headers);

    /// <summary>A callback that records what it got into <paramref name="answers"/>.</summary>
    public static Action<string, int, string> Into(List<Answer> answers) => (body, code, headers) => answers.Add(new Answer(body, code, headers));

    /// <summary>Runs the module's update until the condition holds; fails after ten seconds.</summary>
    public void Pump(Func<bool> done, string what)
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
    public static void WaitFor(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    public static byte[] Pattern(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        Manager.Shutdown();
        Server.Dispose();
        App.ResetForTests();
    }
}
