/*
 * Lets one test body run against the messenger with no, one, two or three arguments. Create picks
 * a private subclass; the test gets listeners from it as plain delegates, hands them back to Add
 * and Remove, broadcasts, and reads Calls. In each subclass the delegate types, the broadcast
 * values and the Args text must agree, because tests build the expected entries from Args.
 * Delegates of a foreign type bypass the typed front end and go to MessengerInternal, so that a
 * mismatch is met at run time.
 */
namespace Ostmere.Tests.Core.Messaging;

/// <summary>
/// One of the messenger's four front ends, driven through the same test operations: listeners that
/// write their name and the arguments they got into a call log, additions and removals by delegate
/// kind, and broadcasts with this front end's fixed arguments.
/// </summary>
public abstract class MessengerFront
{
    /// <summary>
    /// Shared by all listeners made from this instance, so the entries show the order of calls
    /// across them. Tests also add their own entries, such as "return True", to see where return
    /// calls fall between listeners.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>Text of the arguments every broadcast of this front end passes.</summary>
    public abstract string Args { get; }

    /// <summary>
    /// Each call makes a new delegate with its own captured name, and two made with the same name
    /// are not equal. A test that wants to remove a listener must keep the delegate it added.
    /// </summary>
    public abstract Delegate Action(string name);

    /// <summary>
    /// The listener records its call first and then returns the fixed answer, so its entry stands
    /// before anything the return call logs.
    /// </summary>
    public abstract Delegate Function(string name, bool answer);

    /// <summary>An action of another front end, with a callback type this one's listeners never have.</summary>
    public abstract Delegate OtherAction(string name);

    /// <summary>
    /// Takes a plain Delegate so that a test can offer a listener of the wrong kind; the subclass
    /// picks the typed overload by the delegate's run-time type.
    /// </summary>
    public abstract void Add(int type, Delegate listener);

    public abstract void Remove(int type, Delegate listener);

    /// <summary>
    /// Names no mode, so MessengerInternal.defaultMode decides whether a missing listener is an
    /// error.
    /// </summary>
    public abstract void Broadcast(int type);

    public abstract void Broadcast(int type, MessengerMode mode);

    /// <summary>
    /// The return call gets the answer of one listener at a time. Listeners made by Action give no
    /// answer, so this broadcast does not match them.
    /// </summary>
    public abstract void BroadcastFunction(int type, Action<bool> returnCall);

    public abstract void BroadcastFunction(int type, Action<bool> returnCall, MessengerMode mode);

    /// <summary>A broadcast through another front end: the listeners' signature differs from the broadcaster's.</summary>
    public abstract void BroadcastOther(int type);

    /// <summary>
    /// Record("a", "1,b") adds "a(1,b)", and empty arguments give "a()". Expected texts in the
    /// tests are built in the same form.
    /// </summary>
    protected void Record(string name, string args) => Calls.Add(name + "(" + args + ")");

    public override string ToString() => GetType().Name;

    /// <summary>The front ends by their number of broadcast arguments.</summary>
    public static TheoryData<int> Arities => new() { 0, 1, 2, 3 };

    /// <summary>
    /// Only 0, 1 and 2 are matched by value; 3 and any other number give ThreeArgs. A new arity
    /// needs its own case here as well as an entry in Arities, or it would run the three-argument
    /// front end again.
    /// </summary>
    public static MessengerFront Create(int arguments) => arguments switch
    {
        0 => new NoArgs(),
        1 => new OneArg(),
        2 => new TwoArgs(),
        _ => new ThreeArgs(),
    };

    private sealed class NoArgs : MessengerFront
    {
        public override string Args => "";
        public override Delegate Action(string name) => new Action(() => Record(name, ""));
        public override Delegate Function(string name, bool answer) => new Func<bool>(() => { Record(name, ""); return answer; });
        /// <summary>
        /// Takes an int where this front end's listeners take nothing, so it can only be added
        /// through the untyped path.
        /// </summary>
        public override Delegate OtherAction(string name) => new Action<int>(a => Record(name, a.ToString()));

        public override void Add(int type, Delegate listener)
        {
            // The two delegate types are unrelated, so the order of the tests does not matter. An
            // Action<int> from OtherAction matches neither, and no typed overload would accept it
            // at compile time, so it goes straight to the table.
            if (listener is Func<bool> f) Messenger.AddListener(type, f);
            else if (listener is Action a) Messenger.AddListener(type, a);
            else MessengerInternal.AddListener(type, listener);
        }

        public override void Remove(int type, Delegate listener)
        {
            // Routes as Add does, so a foreign delegate reaches the table's own signature check on
            // removal too.
            if (listener is Func<bool> f) Messenger.RemoveListener(type, f);
            else if (listener is Action a) Messenger.RemoveListener(type, a);
            else MessengerInternal.RemoveListener(type, listener);
        }

        public override void Broadcast(int type) => Messenger.Broadcast(type);
        public override void Broadcast(int type, MessengerMode mode) => Messenger.Broadcast(type, mode);
        public override void BroadcastFunction(int type, Action<bool> returnCall) => Messenger.Broadcast(type, returnCall);
        public override void BroadcastFunction(int type, Action<bool> returnCall, MessengerMode mode) => Messenger.Broadcast(type, returnCall, mode);
        /// <summary>
        /// Sends one int to listeners that take no arguments.
        /// </summary>
        public override void BroadcastOther(int type) => Messenger<int>.Broadcast(type, 1);
    }

    private sealed class OneArg : MessengerFront
    {
        public override string Args => "1";
        public override Delegate Action(string name) => new Action<int>(a => Record(name, $"{a}"));
        public override Delegate Function(string name, bool answer) => new Func<int, bool>(a => { Record(name, $"{a}"); return answer; });
        /// <summary>
        /// Has as many parameters as this front end's actions but another type, so the mismatch
        /// here is of type and not of count.
        /// </summary>
        public override Delegate OtherAction(string name) => new Action<string>(a => Record(name, a));

        public override void Add(int type, Delegate listener)
        {
            // In Func<int, bool> the last type is the answer, so this is still the one-argument
            // front end.
            if (listener is Func<int, bool> f) Messenger<int>.AddListener(type, f);
            else if (listener is Action<int> a) Messenger<int>.AddListener(type, a);
            else MessengerInternal.AddListener(type, listener);
        }

        public override void Remove(int type, Delegate listener)
        {
            if (listener is Func<int, bool> f) Messenger<int>.RemoveListener(type, f);
            else if (listener is Action<int> a) Messenger<int>.RemoveListener(type, a);
            else MessengerInternal.RemoveListener(type, listener);
        }

        public override void Broadcast(int type) => Messenger<int>.Broadcast(type, 1);
        public override void Broadcast(int type, MessengerMode mode) => Messenger<int>.Broadcast(type, 1, mode);
        public override void BroadcastFunction(int type, Action<bool> returnCall) => Messenger<int>.Broadcast(type, 1, returnCall);
        public override void BroadcastFunction(int type, Action<bool> returnCall, MessengerMode mode) => Messenger<int>.Broadcast(type, 1, returnCall, mode);
        /// <summary>
        /// The first argument agrees with the listeners' int; the extra string alone makes the
        /// signature differ.
        /// </summary>
        public override void BroadcastOther(int type) => Messenger<int, string>.Broadcast(type, 1, "b");
    }

    private sealed class TwoArgs : MessengerFront
    {
        public override string Args => "1,b";
        public override Delegate Action(string name) => new Action<int, string>((a, b) => Record(name, $"{a},{b}"));
        public override Delegate Function(string name, bool answer) => new Func<int, string, bool>((a, b) => { Record(name, $"{a},{b}"); return answer; });
        /// <summary>
        /// Takes fewer arguments than this front end passes, where NoArgs tests the opposite case.
        /// </summary>
        public override Delegate OtherAction(string name) => new Action(() => Record(name, ""));

        public override void Add(int type, Delegate listener)
        {
            if (listener is Func<int, string, bool> f) Messenger<int, string>.AddListener(type, f);
            else if (listener is Action<int, string> a) Messenger<int, string>.AddListener(type, a);
            else MessengerInternal.AddListener(type, listener);
        }

        public override void Remove(int type, Delegate listener)
        {
            if (listener is Func<int, string, bool> f) Messenger<int, string>.RemoveListener(type, f);
            else if (listener is Action<int, string> a) Messenger<int, string>.RemoveListener(type, a);
            else MessengerInternal.RemoveListener(type, listener);
        }

        public override void Broadcast(int type) => Messenger<int, string>.Broadcast(type, 1, "b");
        public override void Broadcast(int type, MessengerMode mode) => Messenger<int, string>.Broadcast(type, 1, "b", mode);
        public override void BroadcastFunction(int type, Action<bool> returnCall) => Messenger<int, string>.Broadcast(type, 1, "b", returnCall);
        public override void BroadcastFunction(int type, Action<bool> returnCall, MessengerMode mode) => Messenger<int, string>.Broadcast(type, 1, "b", returnCall, mode);
        /// <summary>
        /// The first two values are the usual ones and the added 2.5 makes the mismatch.
        /// </summary>
        public override void BroadcastOther(int type) => Messenger<int, string, double>.Broadcast(type, 1, "b", 2.5);
    }

    private sealed class ThreeArgs : MessengerFront
    {
        public override string Args => "1,b,2.5";
        /// <summary>
        /// The invariant culture keeps the entry equal to Args: 2.5 would be written "2,5" under a
        /// culture with a decimal comma, and the comparison would fail on such a machine.
        /// </summary>
        public override Delegate Action(string name) => new Action<int, string, double>((a, b, c) => Record(name, $"{a},{b},{c.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        public override Delegate Function(string name, bool answer) => new Func<int, string, double, bool>((a, b, c) =>
        {
            Record(name, $"{a},{b},{c.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return answer;
        });
        public override Delegate OtherAction(string name) => new Action<int, string>((a, b) => Record(name, $"{a},{b}"));

        public override void Add(int type, Delegate listener)
        {
            // The fourth type of the Func is the answer; the first three match the values that
            // Broadcast passes.
            if (listener is Func<int, string, double, bool> f) Messenger<int, string, double>.AddListener(type, f);
            else if (listener is Action<int, string, double> a) Messenger<int, string, double>.AddListener(type, a);
            else MessengerInternal.AddListener(type, listener);
        }

        public override void Remove(int type, Delegate listener)
        {
            if (listener is Func<int, string, double, bool> f) Messenger<int, string, double>.RemoveListener(type, f);
            else if (listener is Action<int, string, double> a) Messenger<int, string, double>.RemoveListener(type, a);
            else MessengerInternal.RemoveListener(type, listener);
        }

        public override void Broadcast(int type) => Messenger<int, string, double>.Broadcast(type, 1, "b", 2.5);
        public override void Broadcast(int type, MessengerMode mode) => Messenger<int, string, double>.Broadcast(type, 1, "b", 2.5, mode);
        public override void BroadcastFunction(int type, Action<bool> returnCall) => Messenger<int, string, double>.Broadcast(type, 1, "b", 2.5, returnCall);
        public override void BroadcastFunction(int type, Action<bool> returnCall, MessengerMode mode) => Messenger<int, string, double>.Broadcast(type, 1, "b", 2.5, returnCall, mode);
        /// <summary>
        /// There is no front end with four arguments here, so the mismatch is made by passing none.
        /// </summary>
        public override void BroadcastOther(int type) => Messenger.Broadcast(type);
    }
}
