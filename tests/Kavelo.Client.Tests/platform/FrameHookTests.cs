/*
 * Pins down how the headless host drives components frame by frame: when Start runs relative to
 * Update, what switching a node off and on does to the order, and that a component with neither
 * hook still gets its enable and disable calls and its timers. The private components write each
 * call into a list, and the single test compares those lists after chosen frames.
 */
using Kavelo.Client.Platform;

namespace Kavelo.Client.Tests.Platform;

/// <summary>Start and Update reach every component that has them, inherited ones included, while data-only components stay out of the frame.</summary>
public class FrameHookTests
{
    private class Counter : Component
    {
        /// <summary>
        /// Shared by all counters and StartOnly, so calls from different nodes land in one
        /// sequence; it must be cleared before each stretch that is compared.
        /// </summary>
        public static readonly List<string> Calls = [];
        public string Id = "";

        protected internal override void Start() => Calls.Add($"{Id} start");
        protected internal override void Update() => Calls.Add($"{Id} update");
    }

    // Inherits both hooks without overriding them again.
    private sealed class InheritedCounter : Counter;

    private sealed class StartOnly : Component
    {
        protected internal override void Start() => Counter.Calls.Add("start only");
    }

    private sealed class Lifecycle : Component
    {
        public readonly List<string> Calls = [];

        protected override void OnEnable() => Calls.Add("enable");
        protected override void OnDisable() => Calls.Add("disable");
    }

    [Fact]
    public void Inherited_hooks_run_in_start_order_and_data_only_components_still_enable_disable_and_time()
    {
        Counter.Calls.Clear();
        var host = new HeadlessHost();
        var root = new Node("root");
        var a = root.CreateChild("a");
        a.AddComponent(new Counter { Id = "a" });
        var data = a.AddComponent<Lifecycle>();
        root.CreateChild("b").AddComponent(new InheritedCounter { Id = "b" });
        root.CreateChild("c").AddComponent<StartOnly>();
        host.Device.Scenes.Register("s", () => root);
        host.Device.Scenes.LoadSceneNow("s");

        host.Frame();
        host.Frame();
        // In the first frame each component starts and updates before the next one starts, so "a
        // update" precedes "b start". The second frame adds updates only.
        Assert.Equal(["a start", "a update", "b start", "b update", "start only", "a update", "b update"], Counter.Calls);

        var fired = 0;
        host.Run(() => data.Invoke(() => fired++, 1));
        host.RunFor(1);
        Assert.Equal(1, fired);
        a.SetActive(false);
        Counter.Calls.Clear();
        host.Frame();
        Assert.Equal(["b update"], Counter.Calls);
        a.SetActive(true);
        Counter.Calls.Clear();
        host.Frame();
        // Switched back on, a queues behind b, and its Start is not repeated.
        Assert.Equal(["b update", "a update"], Counter.Calls);
        Assert.Equal(["enable", "disable", "enable"], data.Calls);
    }
}
