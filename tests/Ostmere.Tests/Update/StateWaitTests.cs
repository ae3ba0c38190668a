using System.Reflection;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Update;

/// <summary>Every registered state of the pipeline, entered on its own: none stops a launch silently.</summary>
public sealed class StateWaitTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private static IEnumerable<string> RegisteredKeys() => typeof(PackStateEnum)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.Name != nameof(PackStateEnum.InitPackMgr))
        .Select(f => (string)f.GetRawConstantValue()!);

    /// <summary>A running manager whose version file (its message given) asks for a build above the package's; the dialogs go to events.</summary>
    private PackMgr Started(string message, List<PackEventData> events)
    {
        _world.Pack.WriteAppInfo();
        PackMgr pack = PackHelpers.NewManager();
        App.Init();
        pack.BindDialog(events.Add);
        pack.Run(false);
        pack.version = PackVersion.Parse("""{"minVersion":"9.0.0","lastVersion":"9.0.1","msg":"MSG","packs":[{"name":"base"}]}""".Replace("MSG", message));
        events.Clear();
        return pack;
    }

    [Fact]
    public void NoRegisteredStateIsEnteredAndLeftWaitingWithoutADialogOrALineOfThePipelinesLog()
    {
        var events = new List<PackEventData>();
        PackMgr pack = Started("please install 9.0", events);
        var silent = new List<string>();

        foreach (string key in RegisteredKeys())
        {
            // The state before may have moved on to this one: leave it first, so this is a real entry.
            if (pack.GetState()?.stateName == key) pack.SetState(key == PackStateEnum.TEST ? PackStateEnum.HotUpdateFinish : PackStateEnum.TEST);
            events.Clear();
            int mark = _world.ConsoleLines.Lines.Count;
            pack.SetState(key);
            _world.Host.StepFrames(5, 0.01f);
            bool moved = pack.GetState()?.stateName != key;
            bool said = _world.ConsoleLines.Lines.Skip(mark).Any(l => l.Line.StartsWith("[UpdateDownloader", StringComparison.Ordinal));
            if (!moved && events.Count == 0 && !said) silent.Add(key);
        }

        Assert.Empty(silent);
    }

    public void Dispose() => _world.Dispose();
}
