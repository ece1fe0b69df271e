
/*
 * Pins down the listener rules of Signal: call order, changes made while a call is running,
 * duplicate handlers and clearing. Handlers write to a list, whose content shows who ran and when.
 */
namespace Kavelo.Engine.Tests.Scene;

public class SignalTests
{
    [Fact]
    public void Handlers_run_in_order_and_changes_made_during_a_call_apply_from_the_next_call()
    {
        var signal = new Signal<int>();
        var calls = new List<string>();
        Action<int> late = v => calls.Add($"late{v}");
        Action<int> second = v => calls.Add($"second{v}");
        signal.AddListener(v =>
        {
            calls.Add($"first{v}");
            // Only the first call edits the list. Otherwise the second would add "late" once more.
            if (v != 1) return;
            signal.AddListener(late);
            signal.RemoveListener(second);
        });
        signal.AddListener(second);
        // Enough handlers that the list grows while a call runs.
        for (var k = 0; k < 5; k++) signal.AddListener(_ => { });

        signal.Invoke(1);
        signal.Invoke(2);

        Assert.Equal(["first1", "second1", "first2", "late2"], calls);
        // Two named handlers and five empty ones make seven. One removed and one added keeps it
        // there.
        Assert.Equal(7, signal.Count);
    }

    [Fact]
    public void Removing_takes_the_first_copy_of_a_handler_and_clearing_drops_all()
    {
        var signal = new Signal();
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        signal.AddListener(a);
        signal.AddListener(() => calls.Add("b"));
        signal.AddListener(a);

        // The list a, b, a becomes b, a, so the first copy goes and the later one keeps its place.
        signal.RemoveListener(a);
        // Removing a handler that was never added changes nothing.
        signal.RemoveListener(() => { });
        signal.Invoke();
        signal.RemoveAllListeners();
        signal.Invoke();
        signal.AddListener(a);
        signal.Invoke();

        Assert.Equal(["b", "a", "a"], calls);
        Assert.Equal(1, signal.Count);
    }
}
