/*
 * Pins down the event bus: listeners kept by record type or integer key, their order, changes made
 * during a dispatch, failing listeners and registrations tied to a component. Ear objects append
 * to one shared journal, which the tests compare with an expected list. DispatchCatch clears the
 * journal first, while a direct Bus.Dispatch adds to what is there, so an expected list depends on
 * which was used. Each test's new host starts with an empty bus.
 */
using Jumbly.Engine;
using Orvik;
using Orvik.Observer;

namespace Jumbly.Tests.Common;

/// <summary>A listener that writes its name (and any record id) into a shared journal.</summary>
sealed class Ear(string name, List<string> journal)
{
    public Action? OnHear;

    public void Hear()
    {
        journal.Add(name);
        // Runs after the name is written, so the journal shows that this listener was reached even
        // when the action throws or changes the table.
        OnHear?.Invoke();
    }

    public void HearWax(EventKey.WaxTut record) => journal.Add($"{name}:{record.id}");

    public void HearValue(object? value) => journal.Add($"{name}={value}");
}

public class EventBusTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Fetched on each use instead of being stored, so it stays right when a test starts a second
    /// host.
    /// </summary>
    static EventDispatcher Bus => EventDispatcher.Instance;

    Ear Ear(string name) => new(name, journal);

    List<string> DispatchCatch()
    {
        journal.Clear();
        Bus.Dispatch(new EventKey.OnCatchThief());
        // Returns a copy, since the next call clears the journal and would empty a list handed out
        // earlier.
        return journal.ToList();
    }

    [Fact]
    public void SameObjectAndMethodTwiceIsOneListener()
    {
        var a = Ear("a");
        Bus.RegisterListener<EventKey.OnCatchThief>(a.Hear);
        // The second conversion of a.Hear makes a new delegate object, equal to the first by
        // target and method. Comparing by reference would store both and give a, a.
        Bus.RegisterListener<EventKey.OnCatchThief>(a.Hear);

        Assert.Equal(["a"], DispatchCatch());
    }

    [Fact]
    public void FreshCallbacksOfTheSameObjectAndMethodRemoveBothKinds()
    {
        var a = Ear("a");
        var b = Ear("b");
        Bus.RegisterListener<EventKey.OnCatchThief>(a.Hear);          // stored as a wrapper
        Bus.RegisterListener<EventKey.WaxTut>(b.HearWax);             // stored as a typed wrapper
        // Same method on a different object: it must survive, which shows that removal compares
        // the object as well as the method.
        Bus.RegisterListener<EventKey.OnCatchThief>(Ear("other").Hear);

        // An explicitly new delegate cannot be the stored instance, so the match has to come from
        // its object and method.
        Bus.RemoveListener<EventKey.OnCatchThief>(new Action(a.Hear));
        Bus.RemoveListener<EventKey.WaxTut>(new Action<EventKey.WaxTut>(b.HearWax));

        Assert.Equal(["other"], DispatchCatch());
        Bus.Dispatch(new EventKey.WaxTut { id = 3 });
        // The journal still holds "other" from the dispatch before; the wax record adds nothing
        // because b is gone.
        Assert.Equal(["other"], journal);
    }

    [Fact]
    public void FreedPlacesAreReusedMostRecentFirstAndReRegisteringKeepsThePlace()
    {
        var (a, b, c) = (Ear("a"), Ear("b"), Ear("c"));
        foreach (var ear in new[] { a, b, c }) Bus.RegisterListener<EventKey.OnCatchThief>(ear.Hear);

        Bus.RemoveListener<EventKey.OnCatchThief>(a.Hear);
        Bus.RemoveListener<EventKey.OnCatchThief>(c.Hear);
        Bus.RegisterListener<EventKey.OnCatchThief>(Ear("d").Hear); // takes c's place, freed last
        Bus.RegisterListener<EventKey.OnCatchThief>(Ear("e").Hear); // takes a's place
        Bus.RegisterListener<EventKey.OnCatchThief>(b.Hear);        // already there: stays second

        // The places go from a, b, c to empty, b, empty; d fills the third, e the first, and b
        // keeps the second.
        Assert.Equal(["e", "b", "d"], DispatchCatch());
    }

    [Fact]
    public void RemovingTheWholeRecordTypeSilencesItUntilSomeoneRegistersAgain()
    {
        Bus.RegisterListener<EventKey.OnCatchThief>(Ear("a").Hear);
        Bus.RegisterListener<EventKey.OnCatchThief>(Ear("b").Hear);

        // Without a callback argument, this drops both listeners of the record type at once.
        Bus.RemoveListener<EventKey.OnCatchThief>();
        Assert.Empty(DispatchCatch());

        Bus.RegisterListener<EventKey.OnCatchThief>(Ear("c").Hear);
        Assert.Equal(["c"], DispatchCatch());
    }

    public enum Change { RegisterAnother, ReRegisterItself, RemoveAnother, RemoveItself }

    [Theory]
    [InlineData(Change.RegisterAnother, false)]
    [InlineData(Change.ReRegisterItself, false)]
    [InlineData(Change.RemoveAnother, false)]
    [InlineData(Change.RemoveItself, false)]
    [InlineData(Change.RegisterAnother, true)] // the last listener: caught after the walk's last entry
    [InlineData(Change.RemoveItself, true)]
    public void ChangingTheDispatchedTableStopsTheWalkWithAnError(Change change, bool changerIsLast)
    {
        var first = Ear("first");
        var changer = Ear("changer");
        var last = Ear("last");
        // The actions are only built here; they run when the changer is heard. Re-registering
        // itself leaves the order as it was, yet must still count as a change.
        changer.OnHear = change switch
        {
            Change.RegisterAnother => () => Bus.RegisterListener<EventKey.OnCatchThief>(Ear("late").Hear),
            Change.ReRegisterItself => () => Bus.RegisterListener<EventKey.OnCatchThief>(changer.Hear),
            Change.RemoveAnother => () => Bus.RemoveListener<EventKey.OnCatchThief>(first.Hear),
            _ => () => Bus.RemoveListener<EventKey.OnCatchThief>(changer.Hear),
        };
        Bus.RegisterListener<EventKey.OnCatchThief>(first.Hear);
        if (!changerIsLast) Bus.RegisterListener<EventKey.OnCatchThief>(changer.Hear);
        Bus.RegisterListener<EventKey.OnCatchThief>(last.Hear);
        if (changerIsLast) Bus.RegisterListener<EventKey.OnCatchThief>(changer.Hear);

        // The changer's own call completes before the error is raised, so its name is in the
        // journal. In the middle it keeps "last" from being heard; at the end the others were
        // heard already and the error still comes.
        Assert.Throws<InvalidOperationException>(() => Bus.Dispatch(new EventKey.OnCatchThief()));
        Assert.Equal(changerIsLast ? ["first", "last", "changer"] : ["first", "changer"], journal);
    }

    [Fact]
    public void RegisteringForAnotherRecordTypeDuringADispatchIsAllowedAndHeardNextTime()
    {
        var a = Ear("a");
        var waxEar = Ear("wax");
        // The new listener belongs to another record type, so the table being walked is untouched
        // and the dispatch finishes normally.
        a.OnHear = () => Bus.RegisterListener<EventKey.WaxTut>(waxEar.HearWax);
        Bus.RegisterListener<EventKey.OnCatchThief>(a.Hear);

        Assert.Equal(["a"], DispatchCatch());
        Bus.Dispatch(new EventKey.WaxTut { id = 7 });
        Assert.Equal(["a", "wax:7"], journal);
    }

    [Fact]
    public void AFailingListenerStopsTheRestAndTheErrorReachesTheCallerWithTheTableKept()
    {
        var second = Ear("second");
        var fail = true;
        // The lambda reads the captured variable at each call, so setting it to false later cures
        // the same registered listener.
        second.OnHear = () => { if (fail) throw new FormatException("boom"); };
        Bus.RegisterListener<EventKey.OnCatchThief>(Ear("first").Hear);
        Bus.RegisterListener<EventKey.OnCatchThief>(second.Hear);
        Bus.RegisterListener<EventKey.OnCatchThief>(Ear("third").Hear);

        // Assert.Throws accepts this exact type only, so the bus must pass the listener's
        // exception on without wrapping it.
        Assert.Throws<FormatException>(() => Bus.Dispatch(new EventKey.OnCatchThief()));
        Assert.Equal(["first", "second"], journal);

        fail = false;
        Assert.Equal(["first", "second", "third"], DispatchCatch());
    }

    [Fact]
    public void TypedListenersGetTheRecordAndFailOnAMissingOrForeignOne()
    {
        var a = Ear("a");
        Bus.RegisterListener<EventKey.WaxTut>(a.HearWax);
        Bus.Dispatch(new EventKey.WaxTut { id = 4 });
        Assert.Equal(["a:4"], journal);

        // A typed listener needs a record to be called with, so a dispatch without one fails,
        // unlike for a parameterless listener.
        Assert.Throws<ArgumentNullException>(() => Bus.Dispatch<EventKey.WaxTut>());

        // The observer is used directly because its Dispatch takes key type and record separately,
        // which lets the test pair a key with a record of another type.
        var observer = new ParamsEventObserver();
        observer.RegisterListener<EventKey.WaxTut>(a.HearWax);
        Assert.Throws<InvalidCastException>(() => observer.Dispatch(typeof(EventKey.WaxTut), new EventKey.OnCatchThief()));
    }

    [Fact]
    public void ParameterlessListenersAcceptTheRecordLessDispatch()
    {
        Bus.RegisterListener<EventKey.OnCatchThief>(Ear("a").Hear);
        Bus.Dispatch<EventKey.OnCatchThief>();
        Assert.Equal(["a"], journal);
    }

    [Fact]
    public void IntegerKeysAndRecordTypesAreIndependentAndRemoveAllClearsOnlyRecords()
    {
        var a = Ear("a");
        Bus.RegisterListener(1, a.HearValue);
        Bus.RegisterListener(2, Ear("two").Hear);
        Bus.RegisterListener<EventKey.OnCatchThief>(a.Hear);

        Bus.Dispatch(1, "x");
        Assert.Equal(["a=x"], journal);

        Bus.RemoveAllListener();
        // This check also clears the journal, so the list below holds just the two integer-key
        // calls, which outlive RemoveAllListener.
        Assert.Empty(DispatchCatch());
        Bus.Dispatch(1, 5);
        Bus.Dispatch(2, null);
        Assert.Equal(["a=5", "two"], journal);

        // Key 1 loses its one callback and key 2 is removed whole; both ways must leave the key
        // silent.
        Bus.RemoveListener(1, new Action<object?>(a.HearValue));
        Bus.RemoveListener(2);
        journal.Clear();
        Bus.Dispatch(1, 6);
        Bus.Dispatch(2, null);
        Assert.Empty(journal);
    }

    [Fact]
    public void AbsentCallbacksAndUnknownKeysDoNothing()
    {
        // The cast tells the compiler which overload is meant. These calls have no checks of their
        // own: an exception from one of them fails the test.
        Bus.RegisterListener<EventKey.OnCatchThief>((Action?)null);
        Bus.RemoveListener<EventKey.OnCloseTut>(Ear("never").Hear);
        Bus.RemoveListener(9);
        Bus.Dispatch(9, null);
        Assert.Empty(DispatchCatch());
    }

    [Fact]
    public void AHolderUntilDisableFollowsItsObjectsActiveStateAndADestroyHolderItsLife()
    {
        var a = Ear("a");
        var b = Ear("b");
        var go = new GameObject("Listener");
        var owner = go.AddComponent<Probe>();
        owner.RegisterListener<EventKey.OnCatchThief>(a.Hear, untilDisable: true);
        owner.RegisterListener<EventKey.OnCloseTut>(b.Hear, untilDisable: false);

        Assert.Equal(["a"], DispatchCatch());
        // Deactivating silences the listener and reactivating brings it back, without a new call
        // to RegisterListener.
        go.SetActive(false);
        Assert.Empty(DispatchCatch());
        go.SetActive(true);
        Assert.Equal(["a"], DispatchCatch());

        owner.Dispatch(new EventKey.OnCloseTut());
        // The first entry is left from the DispatchCatch before, so the owner's dispatch added
        // just b.
        Assert.Equal(["a", "b"], journal);
        EngineObject.Destroy(go);
        host.Step();
        Assert.Empty(DispatchCatch());
        Bus.Dispatch(new EventKey.OnCloseTut());
        Assert.Empty(journal);
    }

    [Fact]
    public void ANewRunStartsWithAnEmptyBus()
    {
        Bus.RegisterListener<EventKey.OnCatchThief>(Ear("old run").Hear);
        // Starts a second run while the first host still exists; the listener registered before it
        // must not be heard.
        using var next = new HeadlessHost();
        Assert.Empty(DispatchCatch());
    }
}

/// <summary>A plain component to hang things on.</summary>
sealed class Probe : Behaviour { }
