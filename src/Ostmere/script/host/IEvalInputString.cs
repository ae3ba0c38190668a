namespace Ostmere;

/// <summary>
/// Evaluates console input that names no command. The script host offers one while its machine runs
/// (<see cref="ScriptMgr.EvaluatorChanged"/>); the developer console takes it from there.
/// </summary>
public interface IEvalInputString
{
    /// <summary>Runs the text and gives what the console shows back.</summary>
    string EvalInputString(string text);
}
