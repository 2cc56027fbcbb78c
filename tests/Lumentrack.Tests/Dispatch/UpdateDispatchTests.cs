/*
 * Tests of the managers that call registered callbacks in every frame, late frame or physics step.
 * Most tests register Step objects, advance the host one frame through Pass, and compare the names
 * written to the shared journal with the expected order. They pin down how the storage behaves
 * when it is changed in the middle of a pass: removal moves the last entry into the gap, an add
 * can be reached in the same pass, and growth goes from 16 to 32 entries. The rest cover the life
 * of the monitor object behind UpdateManager and check that passes allocate no memory.
 */
using Ember;
using Kiln;

namespace Lumentrack.Tests.Dispatch;

public class UpdateDispatchTests : LumenTest
{
    /// <summary>A registrant that writes its name into a shared journal when called.</summary>
    sealed class Step
    {
        readonly List<string> journal;
        public readonly string Name;
        /// <summary>
        /// Runs after the name is journalled, so a callback that removes entries or throws still
        /// shows up in the pass it disturbed.
        /// </summary>
        public Action? During;

        public Step(string name, List<string> journal)
        {
            Name = name;
            this.journal = journal;
        }

        public void Run()
        {
            journal.Add(Name);
            During?.Invoke();
        }
    }

    readonly List<string> journal = new();

    /// <summary>
    /// Registers in the order of the names and returns the steps, so a test can set During on them
    /// afterwards; the stored delegates point at the same objects.
    /// </summary>
    Step[] Register(params string[] names)
    {
        var steps = names.Select(n => new Step(n, journal)).ToArray();
        foreach (var s in steps) UpdateManager.Add(s.Run);
        return steps;
    }

    /// <summary>
    /// Clears the journal first, so the result holds only the calls of this one frame.
    /// </summary>
    string[] Pass()
    {
        journal.Clear();
        Host.Step();
        return journal.ToArray();
    }

    [Fact]
    public void CallbacksRunEveryFrameInOrderOfRegistration()
    {
        Register("a", "b", "c");
        Assert.Equal(new[] { "a", "b", "c" }, Pass());
        Assert.Equal(new[] { "a", "b", "c" }, Pass());
    }

    [Fact]
    public void TheSameMethodOnTheSameObjectIsOneRegistration()
    {
        var steps = Register("a", "b");
        // Each use of steps[0].Run makes a new delegate object, but delegates with the same target
        // and method are equal. Add therefore finds a duplicate, and Remove below finds the entry
        // through yet another instance.
        UpdateManager.Add(steps[0].Run);
        UpdateManager.Add(new Action(steps[0].Run));
        Assert.Equal(new[] { "a", "b" }, Pass());

        UpdateManager.Remove(new Action(steps[0].Run));
        Assert.False(UpdateManager.Contains(steps[0].Run));
        Assert.Equal(new[] { "b" }, Pass());
    }

    [Fact]
    public void ACallbackThatRemovesItselfSkipsTheMovedLastEntryForOnePass()
    {
        var s = Register("a", "b", "c", "d");
        // b sits at index 1. Removing it moves d there and cuts the count to 3; the pass goes on
        // at index 2 with c and ends, so d is missed once. The next pass runs a, d, c.
        s[1].During = () => UpdateManager.Remove(s[1].Run);

        Assert.Equal(new[] { "a", "b", "c" }, Pass());
        Assert.Equal(new[] { "a", "d", "c" }, Pass());
    }

    [Theory]
    [InlineData(2, 0, new[] { "a", "b", "c" }, new[] { "d", "b", "c" })]   // an earlier one: the last moves behind the pass
    [InlineData(0, 2, new[] { "a", "b", "d" }, new[] { "a", "b", "d" })]   // a later one: the last moves ahead and is called
    [InlineData(0, 3, new[] { "a", "b", "c" }, new[] { "a", "b", "c" })]   // the last one: the pass ends one entry earlier
    public void RemovingAnotherDuringAPass(int remover, int removed, string[] thisPass, string[] nextPass)
    {
        var s = Register("a", "b", "c", "d");
        // Take remover 0 and removed 2: a removes c, d moves from index 3 to 2, and the pass still
        // ahead of it calls a, b, d. With remover 2 and removed 0, d lands at index 0 behind the
        // pass and waits for the next one.
        s[remover].During = () => UpdateManager.Remove(s[removed].Run);

        Assert.Equal(thisPass, Pass());
        s[remover].During = null;
        Assert.Equal(nextPass, Pass());
    }

    [Fact]
    public void ACallbackAddedDuringAPassRunsInThatPassWhileTheStorageHoldsIt()
    {
        var s = Register("a", "b");
        var late = new Step("late", journal);
        // The storage has room for a third entry, so the running pass reaches it. During is still
        // set in the second pass, where the add is a duplicate and changes nothing.
        s[0].During = () => UpdateManager.Add(late.Run);

        Assert.Equal(new[] { "a", "b", "late" }, Pass());
        Assert.Equal(new[] { "a", "b", "late" }, Pass());
    }

    [Fact]
    public void TheSeventeenthRegistrationGrowsTheStorageAndKeepsTheOrder()
    {
        var names = Enumerable.Range(1, 17).Select(i => "s" + i).ToArray();
        var iterator = UpdateManager.Monitor.Instance.Iterator;
        Register(names[..16]);
        // Sixteen entries fill the first storage exactly; it must not grow before the seventeenth
        // arrives.
        Assert.Equal(16, iterator.Length);

        Register(names[16]);

        Assert.Equal(32, iterator.Length);
        Assert.Equal(names, Pass());
    }

    [Fact]
    public void AGrowthDuringAPassLeavesTheNewEntryForTheNextPass()
    {
        var names = Enumerable.Range(1, 16).Select(i => "s" + i).ToArray();
        var s = Register(names);
        var extra = new Step("s17", journal);
        // The storage is full with 16 entries, so this add makes it grow while the pass is
        // running. That pass still ends at s16, and s17 is first called in the next one.
        s[0].During = () => UpdateManager.Add(extra.Run);

        Assert.Equal(names, Pass());
        Assert.Equal(32, UpdateManager.Monitor.Instance.Iterator.Length);
        Assert.Equal(names.Append("s17"), Pass());
    }

    [Fact]
    public void RemoveAllThenAddCallsOnlyTheNewCallback()
    {
        Register("a", "b", "c");
        UpdateManager.RemoveAll();
        Register("new");

        Assert.Equal(new[] { "new" }, Pass());
        Assert.Equal(16, UpdateManager.Monitor.Instance.Iterator.Length);
    }

    [Fact]
    public void RemoveAllDuringAPassPastTheSixteenthSlotEndsThePass()
    {
        var names = Enumerable.Range(1, 20).Select(i => "s" + i).ToArray();
        var s = Register(names);
        // s[17] is the eighteenth callback, at an index beyond a 16 entry storage. Emptying
        // everything from there must end the pass cleanly after s18, with s19 and s20 not called.
        s[17].During = UpdateManager.RemoveAll;

        Assert.Equal(names[..18], Pass());
        Assert.Empty(Pass());
    }

    [Fact]
    public void AThrowingCallbackEndsOnlyThisPass()
    {
        var logged = new List<string>();
        Log.Sink = (_, text) => logged.Add(text);
        var s = Register("a", "b", "c");
        bool fail = true;
        // The step writes b before this throws, so the journal shows a and b but not c. The
        // exception goes to the log instead of out of Host.Step, and all three registrations stay.
        s[1].During = () => { if (fail) throw new InvalidOperationException("boom"); };

        Assert.Equal(new[] { "a", "b" }, Pass());
        Assert.Contains(logged, l => l.Contains("boom"));

        fail = false;
        Assert.Equal(new[] { "a", "b", "c" }, Pass());
    }

    [Fact]
    public void NullIsNeverStored()
    {
        UpdateManager.Add(null);
        UpdateManager.Remove(null);
        Assert.False(UpdateManager.Contains(null));
        Assert.Empty(Pass());
    }

    [Fact]
    public void TheMonitorSurvivesSceneLoads()
    {
        SceneManager.Register("Drive", _ => { });
        Register("a");
        SceneManager.LoadScene("Drive");

        Assert.Equal(new[] { "a" }, Pass());
        var monitor = GameObject.Find("UpdateManager");
        Assert.True(monitor != null);
        Assert.Equal("DontDestroyOnLoad", monitor!.Scene?.name);
    }

    [Fact]
    public void ADestroyedMonitorDropsItsRegistrationsAndANewOneStartsEmpty()
    {
        Register("old");
        Pass();
        // Destruction takes effect only at the end of the frame, so the pass that follows still
        // calls the old callback once. Registering after that makes a fresh monitor.
        EngineObject.Destroy(GameObject.Find("UpdateManager"));
        Assert.Equal(new[] { "old" }, Pass());

        Assert.False(UpdateManager.Contains(new Step("old", journal).Run));
        Register("new");
        Assert.Equal(new[] { "new" }, Pass());
    }

    [Fact]
    public void RemovingWithoutAMonitorMakesNone()
    {
        var s = new Step("a", journal);
        // Removing, asking and clearing must not create the monitor object as a side effect; among
        // the calls here nothing registers a callback.
        UpdateManager.Remove(s.Run);
        Assert.False(UpdateManager.Contains(s.Run));
        UpdateManager.RemoveAll();

        Assert.True(GameObject.Find("UpdateManager") == null);
    }

    sealed class Recorder : Behaviour
    {
        public List<string>? Journal;
        public int Fixed;
        protected override void Update() => Journal?.Add("update");
        protected override void FixedUpdate() => Fixed++;
    }

    [Fact]
    public void LateCallbacksRunAfterEveryPerFrameCall()
    {
        var recorder = new GameObject("recorder").AddComponent<Recorder>();
        recorder.Journal = journal;
        var late = new Step("late", journal);
        LateUpdateManager.Add(late.Run);
        Register("update-callback");
        Host.Step();

        var frame = Pass();
        Assert.Equal("late", frame[^1]);
        // The three entries are the recorder's own Update, the registered update callback and the
        // late callback. Only the last place is fixed here; the order of the first two is left
        // open.
        Assert.Equal(3, frame.Length);
    }

    [Fact]
    public void FixedCallbacksRunInEveryPhysicsStep()
    {
        var recorder = new GameObject("recorder").AddComponent<Recorder>();
        int calls = 0;
        Action step = () => calls++;
        FixedUpdateManager.Add(step);
        // Gets the recorder and the manager running before the counts are taken, so both are
        // compared over the same frames.
        Host.Step();
        int before = recorder.Fixed;
        calls = 0;

        Host.Step(30);

        Assert.Equal(recorder.Fixed - before, calls);
        // Thirty frames at 60 a second are half a second, which at 50 physics steps a second makes
        // 25, give or take one for where the steps fall.
        Assert.InRange(calls, 24, 26);
    }

    sealed class Counter
    {
        public static int Calls;
        public void Run() => Calls++;
    }

    [Fact]
    public void APassAllocatesNothing()
    {
        Counter.Calls = 0;
        // Each callback needs its own Counter, since the same method on one object would count as
        // a single registration.
        for (int i = 0; i < 20; i++) UpdateManager.Add(new Counter().Run);
        var iterator = UpdateManager.Monitor.Instance.Iterator;
        // A first pass outside the measurement, so one-time costs are not counted; it is also the
        // extra one in 1001 passes.
        foreach (var a in iterator.Next()) a();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 1000; frame++)
            foreach (var a in iterator.Next()) a();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1001 * 20, Counter.Calls);
    }

    [Fact]
    public void RegisteredCallbacksAddNothingToAFramesAllocations()
    {
        // Warm-up frames come before both measurements, so start-up allocations do not blur the
        // comparison of idle with busy.
        Host.Step(10);
        long idle = FrameAllocations();

        for (int i = 0; i < 20; i++) UpdateManager.Add(new Counter().Run);
        for (int i = 0; i < 5; i++) LateUpdateManager.Add(new Counter().Run);
        for (int i = 0; i < 5; i++) FixedUpdateManager.Add(new Counter().Run);
        Host.Step(10);
        long busy = FrameAllocations();

        Assert.True(busy <= idle, $"{busy} bytes over 200 frames with callbacks, {idle} without");
    }

    /// <summary>
    /// Counts the bytes allocated by the calling thread alone, over 200 frames.
    /// </summary>
    long FrameAllocations()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(200);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
