using System.Collections.ObjectModel;
using System.Text;

namespace Ostmere;

/// <summary>The errors of a faulted task; one error or several (a combined task collects its members').</summary>
public class AggregateException : Exception
{
    public const string FixedMessage = "Target invocation caused an exception, check InnerExceptions";

#pragma warning disable IDE1006 // the design gives these fields their names
    private readonly List<Exception> m_innerExceptions;
#pragma warning restore IDE1006

    public AggregateException(IEnumerable<Exception> exceptions)
        : base(FixedMessage)
    {
        ArgumentNullException.ThrowIfNull(exceptions);
        m_innerExceptions = new List<Exception>(exceptions);
    }

    /// <summary>A new read-only view of the errors on every call.</summary>
    public ReadOnlyCollection<Exception> InnerExceptions => new(m_innerExceptions);

    public void AddException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        m_innerExceptions.Add(exception);
    }

    /// <summary>The text of the one error, or the list of several errors, each as "type: message".</summary>
    public override string ToString()
    {
        if (m_innerExceptions.Count == 1) return m_innerExceptions[0].ToString();
        var list = new StringBuilder("[");
        for (int i = 0; i < m_innerExceptions.Count; i++)
        {
            if (i > 0) list.Append("; ");
            Exception e = m_innerExceptions[i];
            list.Append(e.GetType().Name).Append(": ").Append(e.Message);
        }
        list.Append(']');
        return string.Format("[TaskException: InnerExceptions={0}]", list);
    }
}
