
/*
 * Checks which components the engine calls on a frame, in what order, and how enabling behaves
 * when a handler changes the tree being walked. Small recording components write each hook to a
 * list, and the tests compare whole lists, so a missing, extra or reordered call fails. Each test
 * registers a scene, loads it at once and then advances the headless host by hand.
 */
namespace Kavelo.Engine.Tests.Scene;

/// <summary>Start and Update reach every component that has them, inherited ones included, while data-only components stay out of the frame.</summary>
public class FrameHookTests
{
    private class Counter : Component
    {
        /// <summary>
        /// Shared by every Counter, InheritedCounter and StartOnly, so that one list shows the
        /// order across components. Being static, it must be cleared before a test relies on it.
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

    /// <summary>
    /// Has neither Start nor Update, so it stands for the data-only case. Its list belongs to the
    /// instance, unlike Counter's.
    /// </summary>
    private sealed class Lifecycle : Component
    {
        public readonly List<string> Calls = [];

        protected override void OnEnable() => Calls.Add("enable");
        protected override void OnDisable() => Calls.Add("disable");
    }

    /// <summary>
    /// Changes the tree from inside its own OnEnable: it destroys one node, then adds another with
    /// a fresh Lifecycle. Either step is skipped when its field is null.
    /// </summary>
    private sealed class Rearranger : Component
    {
        public Node? Remove;
        public Node? AddTo;
        public Lifecycle? Added;

        protected override void OnEnable()
        {
            Remove?.Destroy();
            Added = AddTo?.CreateChild("added").AddComponent<Lifecycle>();
        }
    }

    [Fact]
    public void Showing_a_panel_walks_its_tree_as_it_was_while_handlers_change_it()
    {
        var host = new HeadlessHost();
        var root = new Node("root");
        var panel = root.CreateChild("panel");
        var first = panel.CreateChild("first");
        var second = panel.CreateChild("second");
        var secondLife = second.AddComponent<Lifecycle>();
        var deep = second.CreateChild("deep").AddComponent<Lifecycle>();
        var rearranger = first.AddComponent(new Rearranger { Remove = second, AddTo = panel });
        var third = panel.CreateChild("third").AddComponent<Lifecycle>();
        // Hidden before the scene loads, so no component below the panel is enabled until the test
        // shows it.
        panel.SetActive(false);
        host.Device.Scenes.Register("s", () => root);
        host.Device.Scenes.LoadSceneNow("s");

        panel.SetActive(true);

        // "second" was still waiting its turn when "first" destroyed it, so neither it nor its
        // child is enabled, and no disable is recorded either.
        Assert.Empty(secondLife.Calls);
        Assert.Empty(deep.Calls);
        // The node added during the walk is enabled exactly once, not once on creation and again
        // by the walk.
        Assert.Equal(["enable"], rearranger.Added!.Calls);
        Assert.Equal(["enable"], third.Calls);
        Assert.Equal(["first", "third", "added"], panel.Children.Select(c => c.Name));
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
        // In the first frame each component starts and then updates before the next one starts.
        // The second frame brings updates only, and StartOnly adds nothing to it.
        Assert.Equal(["a start", "a update", "b start", "b update", "start only", "a update", "b update"], Counter.Calls);

        var fired = 0;
        // A component without frame hooks can still own a delayed call.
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
        // Showing "a" again does not repeat its Start, but it now updates after "b", because it
        // rejoins at the end of the order.
        Assert.Equal(["b update", "a update"], Counter.Calls);
        Assert.Equal(["enable", "disable", "enable"], data.Calls);
    }
}
