/*
 * Checks the small reactive layer: subjects, observers built from actions, the event aggregator,
 * and the disposable handles that end subscriptions. The tests let recorders and named handles
 * write into one shared log and compare it whole, so both the content and the order across
 * participants are checked. Several tests change a list of observers or handles while it is being
 * walked, to pin down who is still reached. A new instance and log serve each case, and Dispose
 * ends the world.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Messaging;

/// <summary>Subjects, observers made of actions, the event aggregator and the subscription handles.</summary>
public sealed class ObservableTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private readonly List<string> _log = new();

    /// <summary>An observer that writes what it gets into the log under its name.</summary>
    private sealed class Recorder(string name, List<string> log) : IObserver<int>
    {
        /// <summary>
        /// Runs after the value is logged, so what a test does here to the subscriptions comes
        /// after this observer's own entry.
        /// </summary>
        public Action<int>? Next;

        public void OnNext(int value)
        {
            log.Add(name + value);
            Next?.Invoke(value);
        }

        public void OnError(Exception error) => log.Add(name + " error " + error.Message);

        public void OnCompleted() => log.Add(name + " completed");
    }

    private Recorder Rec(string name) => new(name, _log);

    [Fact]
    public void ASubjectReachesItsObserversInOrderUntilItCompletes()
    {
        var subject = new Subject<int>();
        subject.Subscribe(Rec("A"));
        subject.Subscribe(Rec("B"));
        subject.OnNext(1);
        subject.OnCompleted();
        Assert.Equal(["A1", "B1", "A completed", "B completed"], _log);

        _log.Clear();
        // A subscriber that comes after the end is told of it at once and gets the shared empty
        // handle, since there is nothing to unsubscribe.
        Assert.Same(Disposable.Empty, subject.Subscribe(Rec("C")));
        // After completion the subject ignores errors, further completions and values, so C's
        // completion stays the only entry.
        subject.OnError(new InvalidOperationException("late"));
        subject.OnCompleted();
        subject.OnNext(2);
        Assert.Equal(["C completed"], _log);
    }

    [Fact]
    public void ASubjectKeepsItsErrorForLaterSubscribers()
    {
        var subject = new Subject<int>();
        subject.Subscribe(Rec("A"));
        subject.OnError(new InvalidOperationException("bad"));
        // The first ending counts: this completion is ignored, and B, who subscribes later, gets
        // the stored error.
        subject.OnCompleted();
        Assert.Same(Disposable.Empty, subject.Subscribe(Rec("B")));
        Assert.Equal(["A error bad", "B error bad"], _log);
    }

    [Fact]
    public void ADisposedSubjectRefusesEverythingButValues()
    {
        var subject = new Subject<int>();
        subject.Subscribe(Rec("A"));
        subject.Dispose();
        // A value sent to a disposed subject is dropped without an exception, while the calls
        // listed below throw.
        subject.OnNext(1);
        foreach (Action call in new Action[]
                 {
                     subject.OnCompleted,
                     () => subject.OnError(new InvalidOperationException()),
                     () => subject.Subscribe(Rec("B")),
                     subject.ThrowIfDisposed,
                 })
            Assert.Equal("", Assert.Throws<ObjectDisposedException>(call).ObjectName);
        Assert.Empty(_log);
    }

    [Fact]
    public void DisposingASubscriptionTwiceRemovesTheObserverOnce()
    {
        var subject = new Subject<int>();
        Recorder a = Rec("A");
        IDisposable first = subject.Subscribe(a);
        // The same observer is in the list twice, each time with its own handle. Disposing the
        // first handle twice must take off one entry; if the second call removed another, the
        // value would reach nobody.
        subject.Subscribe(a);
        first.Dispose();
        first.Dispose();
        subject.OnNext(1);
        Assert.Equal(["A1"], _log);
    }

    /// <summary>What B does to the list while it gets the value, and whom each of two values reaches.</summary>
    public static TheoryData<string, string[]> ChangesDuringOnNext => new()
    {
        { "B leaves", ["A1", "B1", "C1", "A2", "C2"] },
        { "B takes A off", ["A1", "B1", "C1", "B2", "C2"] },
        { "B takes C off", ["A1", "B1", "A2", "B2"] },
        { "B leaves and takes A off", ["A1", "B1", "C1", "C2"] },
        { "B adds D", ["A1", "B1", "C1", "D1", "A2", "B2", "C2", "D2"] },
        { "B sends again and leaves", ["A1", "B1", "A9", "B9", "C9", "C1", "A2", "C2"] },
    };

    [Theory]
    [MemberData(nameof(ChangesDuringOnNext))]
    public void ObserversThatChangeTheListDuringOnNextMakeNobodyMissTheValue(string change, string[] expected)
    {
        var subject = new Subject<int>();
        Recorder a = Rec("A"), b = Rec("B"), c = Rec("C");
        IDisposable subA = subject.Subscribe(a), subB = subject.Subscribe(b), subC = subject.Subscribe(c);
        bool done = false;
        b.Next = value =>
        {
            // The change is made once, on the value 1. The flag is set before the change, so the
            // nested 9 that reaches B does not start it again.
            if (done || value == 9) return;
            done = true;
            switch (change)
            {
                case "B leaves": subB.Dispose(); break;
                case "B takes A off": subA.Dispose(); break;
                // C is taken off before its turn and does not get the value 1. A messenger
                // broadcast differs: it still calls a listener removed while it runs.
                case "B takes C off": subC.Dispose(); break;
                case "B leaves and takes A off":
                    subB.Dispose();
                    // A stands before the observer being served, so its removal shifts the rest
                    // forward; C must still get 1.
                    subA.Dispose();
                    break;
                // D joins while 1 is being delivered and still gets it, after C.
                case "B adds D": subject.Subscribe(Rec("D")); break;
                case "B sends again and leaves":
                    // The nested value goes through A, B and C in full before the outer delivery
                    // goes on, hence A9, B9, C9 and only then C1.
                    subject.OnNext(9);
                    subB.Dispose();
                    break;
            }
        };
        subject.OnNext(1);
        // The first value is sent while the list changes; this one shows the list that is left.
        subject.OnNext(2);
        Assert.Equal(expected, _log);
    }

    [Fact]
    public void AnObserverThatLeavesDuringCompletionMakesNobodyMissIt()
    {
        var subject = new Subject<int>();
        // Declared first because the completion action uses the handle, which Subscribe gives back
        // only afterwards. Completion is sent later, when it is set.
        IDisposable? subA = null;
        subA = subject.Subscribe(Observer.Create<int>(_ => { }, _ => { }, () =>
        {
            _log.Add("A completed");
            subA!.Dispose();
        }, Disposable.Empty));
        subject.Subscribe(Rec("B"));
        subject.OnCompleted();
        Assert.Equal(["A completed", "B completed"], _log);
    }

    [Theory]
    [InlineData(0, "onNext")]
    [InlineData(1, "onError")]
    [InlineData(2, "onCompleted")]
    [InlineData(3, "disposable")]
    public void ObserverCreateNamesTheFirstMissingArgument(int given, string missing)
    {
        // The number says how many leading arguments are present. With 1, both onError and
        // onCompleted are null and the first of them, onError, must be named.
        Action<int>? onNext = given > 0 ? _ => { } : null;
        Action<Exception>? onError = given > 1 ? _ => { } : null;
        Action? onCompleted = given > 2 ? () => { } : null;
        var error = Assert.Throws<ArgumentNullException>(() => Observer.Create(onNext!, onError!, onCompleted!, null!));
        Assert.Equal(missing, error.ParamName);
    }

    [Fact]
    public void AnObserverDisposesItsHandleWhenItEndsOrItsValueActionFails()
    {
        int disposed = 0;
        // Each call makes a separate handle, all counting into one number, so the counts below add
        // up over several observers.
        IDisposable Handle() => Disposable.Create(() => disposed++);

        IObserver<int> fine = Observer.Create<int>(v => _log.Add("next" + v), e => _log.Add("error"), () => _log.Add("completed"), Handle());
        fine.OnNext(1);
        Assert.Equal(0, disposed);
        fine.OnCompleted();
        Assert.Equal(1, disposed);

        var boom = new InvalidOperationException("boom");
        // The value action fails: its exception passes to the sender unchanged, and the handle is
        // disposed on the way.
        IObserver<int> failing = Observer.Create<int>(_ => throw boom, e => throw e, () => throw boom, Handle());
        Assert.Same(boom, Assert.Throws<InvalidOperationException>(() => failing.OnNext(1)));
        Assert.Equal(2, disposed);

        disposed = 0;
        // Here the ending actions fail. The handle must be disposed even so, once for the error
        // and once for the completion of the next observer.
        IObserver<int> failingEnds = Observer.Create<int>(_ => { }, e => throw e, () => throw boom, Handle());
        Assert.Same(boom, Assert.Throws<InvalidOperationException>(() => failingEnds.OnError(boom)));
        Assert.Equal(1, disposed);
        IObserver<int> failingCompletion = Observer.Create<int>(_ => { }, e => throw e, () => throw boom, Handle());
        Assert.Same(boom, Assert.Throws<InvalidOperationException>(failingCompletion.OnCompleted));
        Assert.Equal(2, disposed);
        Assert.Equal(["next1", "completed"], _log);
    }

    [Fact]
    public void ObservableCreateAnswersWhatItsFunctionGives()
    {
        Assert.Equal("subscribe", Assert.Throws<ArgumentNullException>(() => Observable.Create<int>(null!)).ParamName);
        IDisposable handle = Disposable.Create(() => { });
        IObserver<int>? seen = null;
        // The function runs inside Subscribe, so 4 arrives before the handle is returned. The
        // observer and the handle are passed through as the same objects, without a wrapper.
        IObservable<int> source = Observable.Create<int>(o =>
        {
            seen = o;
            o.OnNext(4);
            return handle;
        });
        Recorder a = Rec("A");
        Assert.Same(handle, source.Subscribe(a));
        Assert.Same(a, seen);
        Assert.Equal(["A4"], _log);
    }

    [Fact]
    public void ShortcutsWithoutAnErrorActionRaiseTheErrorInTheSendersCall()
    {
        var subject = new Subject<int>();
        subject.Subscribe(v => _log.Add("next" + v));
        subject.OnNext(1);
        var bad = new InvalidOperationException("bad");
        // Only a value action was given, so the error has no receiver and is thrown out of OnError
        // as the same object.
        Assert.Same(bad, Assert.Throws<InvalidOperationException>(() => subject.OnError(bad)));

        var other = new Subject<int>();
        other.Subscribe(v => _log.Add("other" + v), () => _log.Add("other completed"));
        // Without a completion action the ending is ignored, so only the first subscriber logs it.
        other.Subscribe(v => _log.Add("third" + v), e => _log.Add("third error " + e.Message));
        other.OnNext(2);
        other.OnCompleted();
        Assert.Equal(["next1", "other2", "third2", "other completed"], _log);
    }

    /// <summary>A property source that hands each subscriber one value for the property it named.</summary>
    private sealed class Properties : IPropertyObservable<int>
    {
        public readonly List<string> Asked = new();

        public IDisposable Subscribe(string property, IObserver<int> observer)
        {
            // Noted before anything is sent, so a subscription that ends in an exception is listed
            // as well.
            Asked.Add(property);
            if (property == "broken") observer.OnError(new InvalidOperationException("no such property"));
            else if (property == "done") observer.OnCompleted();
            else observer.OnNext(property.Length);
            return Disposable.Empty;
        }
    }

    [Fact]
    public void PropertyShortcutsSubscribeWithThePropertyName()
    {
        var source = new Properties();
        source.Subscribe("hp", v => _log.Add("hp" + v));
        source.Subscribe("done", v => _log.Add("never"), () => _log.Add("done completed"));
        source.Subscribe("broken", v => _log.Add("never"), e => _log.Add("broken: " + e.Message));
        // The source sends its error during Subscribe and no error action is given, so the
        // exception leaves the Subscribe call itself.
        Assert.Throws<InvalidOperationException>(() => source.Subscribe("broken", v => _log.Add("never")));
        Assert.Equal(["hp", "done", "broken", "broken"], source.Asked);
        Assert.Equal(["hp2", "done completed", "broken: no such property"], _log);
    }

    [Fact]
    public void TheAggregatorKeysSubjectsByTheTypeTheCallerNames()
    {
        var events = new EventAggregator();
        // Nobody has asked for this type yet; the value is dropped and not kept for the subscriber
        // that comes later, as the log lacks "int1".
        events.Publish(1);
        IObservable<int> ints = events.GetEvent<int>();
        Assert.Same(ints, events.GetEvent<int>());
        ints.Subscribe(v => _log.Add("int" + v));
        events.GetEvent<object>().Subscribe(v => _log.Add("object " + v));
        events.GetEvent<string>().Subscribe(v => _log.Add("string " + v));

        events.Publish(3);
        // A long has its own key, so the int subscriber does not get it.
        events.Publish(3L);
        // The key is the named type object, not the string inside. The next call infers string,
        // and the object subscriber does not get that one.
        events.Publish<object>("x");
        events.Publish("y");
        Assert.Equal(["int3", "object x", "string y"], _log);
    }

    [Fact]
    public void DisposableCreateRunsItsActionOnce()
    {
        int runs = 0;
        IDisposable handle = Disposable.Create(() => runs++);
        // The second call finds the action already used, so the count stays at 1.
        handle.Dispose();
        handle.Dispose();
        Assert.Equal(1, runs);
        Disposable.Empty.Dispose();
        Assert.Throws<ArgumentNullException>(() => Disposable.Create(null!));
    }

    /// <summary>
    /// The log shows that a handle was disposed, and in which order among others.
    /// </summary>
    private IDisposable Named(string name) => Disposable.Create(() => _log.Add(name));

    [Fact]
    public void ACompositeDisposesInOrderOnceAndThenEveryHandleGivenToIt()
    {
        var composite = new CompositeDisposable();
        IDisposable a = Named("a"), b = Named("b"), kept = Named("kept");
        composite.Add(a);
        composite.Add(kept);
        composite.Add(b);
        // Taking a handle out of a live composite does not dispose it: "kept" is missing from the
        // log. The second try finds nothing and answers false.
        Assert.True(composite.Remove(kept));
        Assert.False(composite.Remove(kept));
        composite.Dispose();
        Assert.True(composite.IsDisposed);
        composite.Dispose();
        Assert.Equal(["a", "b"], _log);

        // Once disposed, the composite disposes whatever it is given at once. This holds for
        // Remove too, even though d was never added.
        composite.Add(Named("c"));
        composite.Remove(Named("d"));
        Assert.Equal(["a", "b", "c", "d"], _log);
        Assert.Equal("item", Assert.Throws<ArgumentNullException>(() => composite.Add(null!)).ParamName);
        Assert.Equal("item", Assert.Throws<ArgumentNullException>(() => composite.Remove(null!)).ParamName);
    }

    /// <summary>What b's disposal does to the composite, and the disposals that follow.</summary>
    public static TheoryData<string, string[]> ChangesDuringDispose => new()
    {
        { "b removes itself", ["a", "b", "c"] },
        { "b removes a", ["a", "b", "c"] },
        { "b removes c", ["a", "b"] },
        { "b adds d", ["a", "b", "c", "d"] },
        { "b disposes the composite again", ["a", "b", "c"] },
    };

    [Theory]
    [MemberData(nameof(ChangesDuringDispose))]
    public void HandlesThatChangeTheCompositeDuringItsDisposalMakeNobodyMissIt(string change, string[] expected)
    {
        var composite = new CompositeDisposable();
        IDisposable a = Named("a"), c = Named("c");
        // Declared before it is created because its own action may hand it to Remove.
        IDisposable? b = null;
        b = Disposable.Create(() =>
        {
            _log.Add("b");
            switch (change)
            {
                case "b removes itself": composite.Remove(b!); break;
                // A was disposed just before b, so taking it off must not dispose it again or make
                // the walk skip c.
                case "b removes a": composite.Remove(a); break;
                // C is removed before its turn, so it is not disposed at all; its owner keeps that
                // duty.
                case "b removes c": composite.Remove(c); break;
                // A handle added while the disposal runs is still disposed, after c.
                case "b adds d": composite.Add(Named("d")); break;
                // The nested call must neither run b again nor dispose c twice.
                case "b disposes the composite again": composite.Dispose(); break;
            }
        });
        composite.Add(a);
        composite.Add(b);
        composite.Add(c);
        composite.Dispose();
        Assert.Equal(expected, _log);
        Assert.True(composite.IsDisposed);
    }

    private sealed class Owner : IDisposableContainer
    {
        public CompositeDisposable disposer { get; } = new();
    }

    [Fact]
    public void DisposeWithTiesAHandleToItsOwner()
    {
        var owner = new Owner();
        var subject = new Subject<int>();
        IDisposable subscription = subject.Subscribe(v => _log.Add("got" + v));
        // The same handle comes back, so the call can be chained onto Subscribe without losing it.
        Assert.Same(subscription, subscription.DisposeWith(owner));
        subject.OnNext(1);
        // Ends the subscription through its owner, so the value 2 reaches nobody.
        owner.disposer.Dispose();
        subject.OnNext(2);
        Assert.Equal(["got1"], _log);

        // An owner that is already disposed refuses the handle with an exception naming its type,
        // and does not dispose the handle: "late" does not appear in the log.
        var error = Assert.Throws<InvalidOperationException>(() => Named("late").DisposeWith(owner));
        Assert.Equal("DisposeWith on Owner object is already disposed", error.Message);
        Assert.Equal(["got1"], _log);
    }

    public void Dispose() => _world.Dispose();
}
