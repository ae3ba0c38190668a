/*
 * Exercises the two static registries that give plain host objects and strings an integer id. Host
 * objects are told apart by reference and texts by content, so the tests feed them equal objects,
 * equal texts and values with colliding hash codes, then read each entry back by its id.
 * FindCollision searches for the colliding pairs at run time, with Counter as its source of
 * strings. The registries outlive a single test, so the exact Count checks need them to start
 * empty; each test runs between the creation and the disposal of its own Registry world.
 */
using System.Runtime.CompilerServices;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Registry;

/// <summary>Ids of host objects and texts: never shared by two live entries, never handed out twice.</summary>
public sealed class HostIdTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Registry);

    /// <summary>
    /// Any two instances are equal and hash to 7, so a registry that compared by Equals or by
    /// GetHashCode would merge them; only reference identity keeps them apart.
    /// </summary>
    private sealed class SameHash
    {
        public override int GetHashCode() => 7;

        public override bool Equals(object? obj) => obj is SameHash;
    }

    [Fact]
    public void ObjectsWithOneHashCodeGetTheirOwnIds()
    {
        var first = new SameHash();
        var second = new SameHash();

        int a = HostObjProcessor.RegistInstanceID(first);
        int b = HostObjProcessor.RegistInstanceID(second);

        Assert.NotEqual(a, b);
        Assert.Same(first, HostObjProcessor.Get(a));
        Assert.Same(second, HostObjProcessor.Get(b));
    }

    [Fact]
    public void ObjectsWhoseIdentityHashesCollideGetTheirOwnIds()
    {
        // RuntimeHelpers.GetHashCode gives the identity hash, which two live objects can share, so
        // it cannot serve as an id by itself.
        var (first, second) = FindCollision(() => new object(), RuntimeHelpers.GetHashCode);

        int a = HostObjProcessor.RegistInstanceID(first);
        int b = HostObjProcessor.RegistInstanceID(second);

        Assert.NotEqual(a, b);
        Assert.Same(first, HostObjProcessor.Get(a));
        Assert.Same(second, HostObjProcessor.Get(b));
    }

    [Fact]
    public void AnObjectKeepsItsIdWhileRegisteredAndALeftIdStaysDead()
    {
        var tween = new object();
        int id = HostObjProcessor.RegistInstanceID(tween);
        Assert.Equal(id, HostObjProcessor.RegistInstanceID(tween));
        Assert.Equal(1, HostObjProcessor.Count);
        Assert.True(HostObjProcessor.IsValid(id));

        HostObjProcessor.UnRegistInstanceID(tween);
        Assert.False(HostObjProcessor.IsValid(id));
        // The same object comes back after leaving and must get a new number, or scripts still
        // holding the old id would reach it again.
        int again = HostObjProcessor.RegistInstanceID(tween);
        int other = HostObjProcessor.RegistInstanceID(new object());
        HostObjProcessor.Clear();
        int afterClear = HostObjProcessor.RegistInstanceID(new object());

        // Four distinct values mean no id was reused. If Clear restarted the numbering, afterClear
        // would repeat an earlier id and the count would drop to 3.
        Assert.Equal(4, new[] { id, again, other, afterClear }.Distinct().Count());
        Assert.Null(HostObjProcessor.Get(id));
        Assert.Null(HostObjProcessor.Get(again));
    }

    [Fact]
    public void NullIsNotRegistered()
    {
        Assert.Equal(-1, HostObjProcessor.RegistInstanceID(null));
        // The unregister calls with null have no result to check; they pass by not throwing.
        HostObjProcessor.UnRegistInstanceID(null);
        Assert.Equal(-1, StringProcessor.Register(null));
        StringProcessor.UnRegister(null);
        Assert.Equal(0, HostObjProcessor.Count + StringProcessor.Count);
        Assert.False(HostObjProcessor.IsValid(-1));
        Assert.Equal(0, StringProcessor.IsValid(-1));
    }

    [Fact]
    public void EqualTextsShareOneId()
    {
        int id = StringProcessor.Register("abc");

        Assert.Equal(id, StringProcessor.Register("abc"));
        // Built from characters, this string is a separate instance from the literal, so the
        // shared id shows that content is compared and not the reference.
        Assert.Equal(id, StringProcessor.Register(new string(['a', 'b', 'c'])));
        Assert.Equal(1, StringProcessor.Count);
        Assert.Equal(1, StringProcessor.IsValid(id));
        Assert.Equal("abc", StringProcessor.Get(id));
    }

    [Fact]
    public void TextsWithOneHashCodeGetTheirOwnIds()
    {
        // .NET seeds string hash codes per process, so a colliding pair cannot be written down as
        // constants and has to be searched for in each run.
        var (first, second) = FindCollision(Counter("text "), s => s.GetHashCode());

        int a = StringProcessor.Register(first);
        int b = StringProcessor.Register(second);

        Assert.NotEqual(a, b);
        Assert.Equal(first, StringProcessor.Get(a));
        Assert.Equal(second, StringProcessor.Get(b));
    }

    [Fact]
    public void ATextThatLeftTheRegistryLeavesADeadId()
    {
        int byText = StringProcessor.Register("one");
        int byId = StringProcessor.Register("two");

        StringProcessor.UnRegister("one");
        // Despite the method's name, its argument here is the id that Register returned.
        StringProcessor.UnRegisterByHashCode(byId);

        Assert.Equal(0, StringProcessor.IsValid(byText));
        Assert.Null(StringProcessor.Get(byId));
        Assert.Equal(0, StringProcessor.Count);
        int again = StringProcessor.Register("one");
        Assert.NotEqual(byText, again);
        Assert.NotEqual(byId, again);
        Assert.Equal("one", StringProcessor.Get(again));
    }

    private static Func<string> Counter(string prefix)
    {
        // The lambda captures this variable, so successive calls yield "text 0", "text 1" and so
        // on, never the same text twice within the search.
        int next = 0;
        return () => prefix + next++;
    }

    /// <summary>Two different live values with one hash, made until they appear (thousands, not millions, are needed).</summary>
    private static (T, T) FindCollision<T>(Func<T> make, Func<T, int> hash) where T : class
    {
        // Holding the values here also keeps them alive, so an identity hash found twice belongs
        // to two objects that exist at the same time.
        var seen = new Dictionary<int, T>();
        for (int i = 0; i < 5_000_000; i++)
        {
            T value = make();
            // A repeated hash counts only when the two values differ by reference and by Equals;
            // an equal value would rightly share an id and prove nothing.
            if (seen.TryGetValue(hash(value), out T? earlier) && !ReferenceEquals(earlier, value) && !Equals(earlier, value))
                return (earlier, value);
            seen[hash(value)] = value;
        }
        // The bounded loop turns a fruitless search into a failed test instead of an endless one.
        throw new InvalidOperationException("no two values with one hash code");
    }

    public void Dispose() => _world.Dispose();
}
