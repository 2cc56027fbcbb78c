/*
 * Tests of the shared registry ClassManager<T>, which files values under string keys in static
 * tables, followed by tests of the Chain and Shuffle extension methods. The registry tests add
 * plain Thing values or RegisteredThing components under keys, then read them back with Get, which
 * gives one value, or GetList, which gives a list. Since the table is static, it outlives any one
 * registrant, so a component has to take itself out in OnDestroy, and one test checks that
 * restarting the engine clears it. Component tests need a Host.Step after Destroy, because
 * OnDestroy runs with the frame and not inside the Destroy call.
 */
using Ember;
using Kiln;

namespace Lumentrack.Tests.Dispatch;

public interface IThing { }

sealed class Thing : IThing
{
    public readonly string Name;
    public Thing(string name) => Name = name;
    public override string ToString() => Name;
}

/// <summary>A registry of a kind, as sounds and cameras have: static operations over the shared table.</summary>
sealed class ThingManager : ClassManager<IThing>
{
    /// <summary>
    /// Calls the inherited static Get, so it reads the table of ClassManager&lt;IThing&gt;;
    /// ThingManager has no storage of its own.
    /// </summary>
    public static IThing? First(string key) => Get(key);
}

/// <summary>A component that registers itself under a key while it lives.</summary>
sealed class RegisteredThing : Behaviour, IThing
{
    public string Key = "";
    public bool RemoveOnDestroy = true;

    /// <summary>
    /// Keeps the key because OnDestroy needs the same one to find the entry again; a second call
    /// with another key would leave the earlier entry behind.
    /// </summary>
    public void Register(string key)
    {
        Key = key;
        ClassManager<IThing>.Add(key, this);
    }

    /// <summary>
    /// With RemoveOnDestroy false the entry stays in the table after the component has died, which
    /// is the stale case one test sets up.
    /// </summary>
    protected override void OnDestroy()
    {
        if (RemoveOnDestroy) ClassManager<IThing>.Remove(Key, this);
    }
}

public class ClassManagerTests : LumenTest
{
    readonly Thing a = new("a"), b = new("b"), c = new("c");

    [Fact]
    public void AValueIsStoredOncePerKeyButUnderEveryKeyItIsGiven()
    {
        ClassManager<IThing>.Add("one", a);
        ClassManager<IThing>.Add("one", a);
        ClassManager<IThing>.Add("two", a);

        Assert.Equal(new IThing[] { a }, ClassManager<IThing>.GetList("one"));
        Assert.Equal(new IThing[] { a }, ClassManager<IThing>.GetList("two"));
    }

    [Fact]
    public void RemoveTakesTheValueOutAndKeepsTheOthersInOrder()
    {
        foreach (var t in new[] { a, b, c }) ClassManager<IThing>.Add("k", t);

        ClassManager<IThing>.Remove("k", b);
        // Thing does not override Equals, so this is a different value in spite of its equal name.
        // Like the unknown key below, it must leave the list alone.
        ClassManager<IThing>.Remove("k", new Thing("b"));
        ClassManager<IThing>.Remove("never", a);

        Assert.Equal(new IThing[] { a, c }, ClassManager<IThing>.GetList("k"));
        Assert.Same(a, ClassManager<IThing>.Get("k"));
    }

    [Fact]
    public void KeysNeverRegisteredGiveEmptyResults()
    {
        Assert.Empty(ClassManager<IThing>.GetList(null));
        Assert.Empty(ClassManager<IThing>.GetList(""));
        Assert.Empty(ClassManager<IThing>.GetList("nothing"));
        Assert.Null(ClassManager<IThing>.Get("nothing"));
        Assert.Null(ClassManager<IThing>.Get());
    }

    [Fact]
    public void AKeysListIsALiveReadOnlyView()
    {
        ClassManager<IThing>.Add("k", a);
        var view = ClassManager<IThing>.GetList("k");

        // The view was taken while the list held only a. It must show this add and the removal
        // that follows, ending as b alone, without being fetched again.
        ClassManager<IThing>.Add("k", b);
        ClassManager<IThing>.Remove("k", a);

        Assert.Equal(new IThing[] { b }, view);
        Assert.Throws<NotSupportedException>(() => ((IList<IThing>)view).Add(c));
    }

    [Fact]
    public void TheWholeListFollowsTheOrderOfFirstRegistration()
    {
        ClassManager<IThing>.Add("second", b);
        ClassManager<IThing>.Add("first", a);
        // c is registered after a but joins the key "second", which came first. The whole list
        // goes key by key, giving b, c, a and not b, a, c.
        ClassManager<IThing>.Add("second", c);
        ClassManager<IThing>.Remove("first", a);
        ClassManager<IThing>.Add("first", a);

        Assert.Equal(new IThing[] { b, c, a }, ClassManager<IThing>.GetList());
        Assert.Same(b, ClassManager<IThing>.Get(null));
        // Unlike the view of one key, the whole list is a snapshot: it holds b, c and a, and still
        // counts three after the add under "third".
        var emptied = ClassManager<IThing>.GetList("");
        ClassManager<IThing>.Add("third", new Thing("d"));
        Assert.Equal(3, emptied.Count);
    }

    [Fact]
    public void ARegistryOfAKindSharesTheTableOfItsType()
    {
        ClassManager<IThing>.Add("Bgm1", a);
        ThingManager.Add("Bgm2", b);

        Assert.Same(a, ThingManager.First("Bgm1"));
        Assert.Same(b, ClassManager<IThing>.Get("Bgm2"));
        // Each closed generic type has its own statics, so ClassManager<Thing> stays empty
        // although the stored values are Thing objects.
        Assert.Empty(ClassManager<Thing>.GetList());
    }

    [Fact]
    public void ADestroyedComponentThatUnregistersGivesWayToTheNext()
    {
        var first = new GameObject("first").AddComponent<RegisteredThing>();
        var second = new GameObject("second").AddComponent<RegisteredThing>();
        first.Register("SeButtonTap");

        EngineObject.Destroy(first.gameObject);
        // The step carries out the pending destruction; OnDestroy then removes first, leaving the
        // key free for second.
        Host.Step();
        Assert.Null(ClassManager<IThing>.Get("SeButtonTap"));

        second.Register("SeButtonTap");
        Assert.Same(second, ClassManager<IThing>.Get("SeButtonTap"));
    }

    [Fact]
    public void ADestroyedComponentLeftRegisteredIsNeverTheAnswer()
    {
        var stale = new GameObject("stale").AddComponent<RegisteredThing>();
        var live = new GameObject("live").AddComponent<RegisteredThing>();
        // Keeps the dead component in the table, ahead of live in order, so Get has to pass over
        // it to reach live.
        stale.RemoveOnDestroy = false;
        stale.Register("Bgm1");
        live.Register("Bgm1");

        EngineObject.Destroy(stale.gameObject);
        Host.Step();

        Assert.Same(live, ClassManager<IThing>.Get("Bgm1"));
        Assert.Same(live, ClassManager<IThing>.Get());
        EngineObject.Destroy(live.gameObject);
        Host.Step();
        Assert.Null(ClassManager<IThing>.Get("Bgm1"));
    }

    [Fact]
    public void NullKeysAndValuesAreIgnored()
    {
        // A null value must not even create a visible entry under "k", and a null key must not
        // throw in either Add or Remove.
        ClassManager<IThing>.Add("k", null);
        ClassManager<IThing>.Add(null!, a);
        ClassManager<IThing>.Remove(null!, a);

        Assert.Empty(ClassManager<IThing>.GetList());
    }

    [Fact]
    public void ANewRunStartsWithAnEmptyTable()
    {
        ClassManager<IThing>.Add("k", a);
        Engine.Reset();
        Engine.Start(Host);

        Assert.Empty(ClassManager<IThing>.GetList());
    }
}

public class ExtensionMethodTests
{
    [Fact]
    public void ChainRunsTheActionAndReturnsTheSameObject()
    {
        var list = new List<int>();
        Assert.Same(list, list.Chain(l => l.Add(3)));
        Assert.Equal(new[] { 3 }, list);
        // With no action given, Chain just hands the object back.
        Assert.Same(list, list.Chain());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ShufflingNothingOrOneChangesNothing(int count)
    {
        // A count of 0 gives an empty array and 1 gives the single element 7, the two sizes that
        // have only one possible order.
        var array = Enumerable.Range(7, count).ToArray();
        var list = array.ToList();

        Assert.Same(array, array.Shuffle());
        Assert.Same(list, list.Shuffle());
        Assert.Equal(Enumerable.Range(7, count), array);
        Assert.Equal(Enumerable.Range(7, count), list);
    }

    [Fact]
    public void AShuffleKeepsEveryElement()
    {
        var array = Enumerable.Range(0, 50).ToArray();
        var list = Enumerable.Range(0, 50).ToList();

        // Sorting the shuffled result undoes the order, so a lost or doubled element would show as
        // a difference from 0 to 49.
        Assert.Equal(Enumerable.Range(0, 50), array.Shuffle().Order());
        Assert.Equal(Enumerable.Range(0, 50), list.Shuffle().Order());
    }

    [Fact]
    public void ShufflesInQuickSuccessionDiffer()
    {
        // Seeding from the clock alone would repeat the order within one clock tick.
        var orders = Enumerable.Range(0, 8).Select(_ => string.Join(",", Enumerable.Range(0, 12).ToArray().Shuffle())).ToArray();
        // Twelve elements have about 479 million orders, so a chance repeat among eight shuffles
        // is very unlikely.
        Assert.Equal(orders.Length, orders.Distinct().Count());
    }

    [Fact]
    public void EveryPositionIsReached()
    {
        // With n elements every element must be able to land anywhere, the last slot included.
        var seen = new bool[4, 4];
        // An even shuffle misses a given element and position with a chance of 3/4 per round,
        // which over 400 rounds is practically nil, so a false cell means a position that cannot
        // be reached.
        for (int round = 0; round < 400; round++)
        {
            var a = new[] { 0, 1, 2, 3 }.Shuffle();
            for (int i = 0; i < 4; i++) seen[a[i], i] = true;
        }
        foreach (var hit in seen) Assert.True(hit);
    }
}
