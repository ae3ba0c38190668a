using System.Collections.ObjectModel;
using System.Text;

namespace Ostmere;

/// <summary>The errors of a faulted task; one error or several (a combined task collects its members').</summary>
public class AggregateException : Exception
{
    public const string FixedMessage = "Target invocation caused an exception, check InnerExceptions";

    private readonly List<Exception> _innerExceptions;

    public AggregateException(IEnumerable<Exception> exceptions)
        : base(FixedMessage)
    {
        ArgumentNullException.ThrowIfNull(exceptions);
        _innerExceptions = new List<Exception>(exceptions);
    }

    /// <summary>A new read-only view of the errors on every call.</summary>
    public ReadOnlyCollection<Exception> InnerExceptions => new(_innerExceptions);

    public void AddException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        _innerExceptions.Add(exception);
    }

    /// <summary>The text of the one error, or the list of several errors, each as "type: message".</summary>
    public override string ToString()
    {
        if (_innerExceptions.Count == 1) return _innerExceptions[0].ToString();
        var list = new StringBuilder("[");
        for (int i = 0; i < _innerExceptions.Count; i++)
        {
            if (i > 0) list.Append("; ");
            Exception e = _innerExceptions[i];
            list.Append(e.GetType().Name).Append(": ").Append(e.Message);
        }
        list.Append(']');
        return string.Format("[TaskException: InnerExceptions={0}]", list);
    }
}
