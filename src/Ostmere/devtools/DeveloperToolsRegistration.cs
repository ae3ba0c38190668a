using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Ostmere;

/// <summary>
/// Plugs the developer tools into the layers below them, which do not know them: start-up gets the
/// command module and the loggers' screen output, and the script host hands its evaluator to the
/// console whenever its machine starts or stops. Runs once, as the framework assembly loads, before
/// any other code of it, so every host of the framework (the program, tests, benchmarks) has the
/// console wired alike.
/// </summary>
[NoOverrideSlots]
internal static class DeveloperToolsRegistration
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The developer tools must be plugged in before any start-up code runs, whoever hosts the framework.")]
    internal static void Register()
    {
        DeveloperHooks.NewCommandModule = static () => new GM();
        DeveloperHooks.NewScreenOutput = static () => new ScreenConsoleOutput();
        DeveloperHooks.ScriptTypes = [typeof(ScreenConsole), typeof(GM)];
        // A public build's console evaluates nothing: only its commands run.
        ScriptMgr.EvaluatorChanged = static evaluator => ScreenConsole.evalInputString = App.IsInternal() ? evaluator : null;
    }
}
