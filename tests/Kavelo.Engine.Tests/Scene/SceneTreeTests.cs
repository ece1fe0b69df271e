/*
 * Covers the scene tree as the game relies on it: scene loading, objects that outlive a scene,
 * walking, cloning, per-device services, pointer and text input, and work posted from other
 * threads. Most tests register a builder for a scene, load it immediately and then act through a
 * headless host, which stands for one device. Code that asks for the current device has to run
 * inside that host's Run, while changes queued for the main loop take effect only when a frame is
 * run.
 */
using System.Numerics;

namespace Kavelo.Engine.Tests.Scene;

public class SceneTreeTests
{
    /// <summary>A process-wide object: the first copy stays, a later copy removes itself.</summary>
    private sealed class Keeper : Component
    {
        /// <summary>
        /// Looks the object up on the current device instead of in a static field, so two devices
        /// in one process each have their own. Outside a device's Run there is no current device
        /// and the lookup throws.
        /// </summary>
        public static Keeper? Instance => Device.Current.Get<Keeper>();
        public int Awakened;

        protected override void Awake()
        {
            // A later copy finds the first one already registered, destroys its own node and
            // returns before it can count itself or replace the registration.
            if (Instance != null && Instance != this)
            {
                Node.Destroy();
                return;
            }
            Awakened++;
            Device.Set(this);
            // Moves the node out of the scene's reach, so the next load does not destroy it
            // together with the old tree.
            Device.DontDestroyOnLoad(Node);
        }
    }

    /// <summary>
    /// Both scenes contain a Keeper, so loading the second always produces a competing copy. The
    /// builder makes a new tree on each call, and the title tells which scene is showing.
    /// </summary>
    private static HeadlessHost TwoScenes()
    {
        var host = new HeadlessHost();
        foreach (var name in new[] { "menu", "offlineplay" })
        {
            host.Device.Scenes.Register(name, () =>
            {
                var root = new Node(name);
                root.CreateChild("GameManager").AddComponent<Keeper>();
                root.CreateChild("title").AddComponent(new Label { Content = name });
                return root;
            });
        }
        return host;
    }

    [Fact]
    public void Process_wide_object_survives_scene_loads_and_a_second_copy_removes_itself()
    {
        var host = TwoScenes();
        host.Device.Scenes.LoadSceneNow("menu");
        var first = host.Run(() => Keeper.Instance);
        // LoadScene only queues the change, whereas LoadSceneNow applies it at once. The active
        // scene is therefore still "menu" until the next frame ends.
        host.Run(() => host.Device.Scenes.LoadScene("offlineplay"));
        Assert.Equal("menu", host.Device.Scenes.ActiveScene); // applied at the end of the frame
        host.Frame();

        Assert.Equal("offlineplay", host.Device.Scenes.ActiveScene);
        Assert.Same(first, host.Run(() => Keeper.Instance));
        Assert.Equal(1, first!.Awakened);
        // Only the first Keeper's node remains under the persistent root, so the second copy left
        // nothing there.
        Assert.Single(host.Device.PersistentRoot.Children);
        Assert.Equal("offlineplay", host.Find("title").RequireComponent<Label>().Content);
    }

    [Fact]
    public void Each_device_has_its_own_process_wide_objects()
    {
        var a = TwoScenes();
        var b = TwoScenes();
        a.Device.Scenes.LoadSceneNow("menu");
        b.Device.Scenes.LoadSceneNow("menu");
        Assert.NotSame(a.Run(() => Keeper.Instance), b.Run(() => Keeper.Instance));
        // Called outside any Run, so no device is current.
        Assert.Throws<InvalidOperationException>(() => Keeper.Instance);
    }

    /// <summary>
    /// With hidden nodes included, "late" joins the children of "a" after "a2", so it follows
    /// "a21". Without them, "a2" and "b" drop out, and "a21" goes with its parent although it was
    /// never hidden itself.
    /// </summary>
    [Theory]
    [InlineData(true, "r a a1 a2 a21 late b c")]
    [InlineData(false, "r a a1 late c")]
    public void Walk_is_depth_first_skips_hidden_branches_and_sees_children_as_they_are_when_it_reaches_them(bool includeInactive, string expected)
    {
        var r = new Node("r");
        var a = r.CreateChild("a");
        a.CreateChild("a1");
        var a2 = a.CreateChild("a2");
        a2.CreateChild("a21");
        r.CreateChild("b");
        r.CreateChild("c");
        a2.SetActive(false);
        r.Children[1].SetActive(false);
        var seen = new List<string>();
        foreach (var n in r.SelfAndDescendants(includeInactive))
        {
            seen.Add(n.Name);
            // A node's children are taken when the walk moves past it: "late" is seen, and "c", taken with "r", still is.
            if (n.Name == "a") a.CreateChild("late");
            // Index 2 is "c". It is destroyed after the children of "r" were taken, so it still
            // appears in both expected results.
            if (n.Name == "a1") r.Children[2].Destroy();
        }
        Assert.Equal(expected.Split(' '), seen);
    }

    private interface IThing;

    private sealed class Thing : IThing;

    [Fact]
    public void Services_are_kept_per_device_and_per_type_asked_for()
    {
        var a = new Device(new ManualClock(), "a");
        var b = new Device(new ManualClock(), "b");
        var thing = new Thing();
        Assert.Null(a.Get<IThing>());
        a.Set<IThing>(thing);
        Assert.Same(thing, a.Get<IThing>());
        // The key is the type asked for, not the object's own class: a Thing stored as IThing is
        // not found as Thing.
        Assert.Null(a.Get<Thing>());
        Assert.Null(b.Get<IThing>());
        // Something is already stored, so the factory's result is not what comes back.
        Assert.Same(thing, a.GetOrCreate<IThing>(() => new Thing()));
        // Setting null removes the entry, and doing so where nothing is stored, as on "b" below,
        // is accepted. Get then answers null, while Require throws.
        a.Set<IThing>(null);
        Assert.Null(a.Get<IThing>());
        b.Set<IThing>(null);
        Assert.Throws<InvalidOperationException>(() => b.Require<IThing>());
    }

    [Fact]
    public void Clone_copies_components_but_not_handlers_and_siblings_keep_draw_order()
    {
        var host = new HeadlessHost();
        var clicks = 0;
        host.Device.Scenes.Register("list", () =>
        {
            var root = new Node("list");
            var template = root.CreateChild("row", size: new Vector2(100, 40));
            template.AddComponent(new Picture { CornerRadius = 4 });
            template.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            template.CreateChild("amount").AddComponent(new Label { Content = "Coin 10" });
            return root;
        });
        host.Device.Scenes.LoadSceneNow("list");
        var list = host.Device.Scenes.Root!;
        // Passing the list as parent puts the copy into the live tree, which is why its button is
        // already running when checked below.
        var copy = host.Find("row").Clone(list);

        Assert.Equal("Coin 10", copy.Find("amount")!.RequireComponent<Label>().Content);
        Assert.Equal(4, copy.RequireComponent<Picture>().CornerRadius);
        // The template's click handler is not carried over, so code that clones a row must attach
        // its own.
        Assert.Equal(0, copy.RequireComponent<Button>().OnClick.Count);
        Assert.True(copy.RequireComponent<Button>().IsRunning);

        copy.SetAsFirstSibling();
        Assert.Same(copy, list.GetChild(0));
        copy.SetAsLastSibling();
        Assert.Same(copy, list.GetChild(list.ChildCount - 1));
    }

    /// <summary>A component holding lists the way the game's do: public, private, an array and a property's.</summary>
    private sealed class Holder : Component
    {
        public List<string> names = ["a"];
        public int[] values = [1, 2];
        /// <summary>
        /// Private and readonly, so a copy can only have its own list if cloning reaches private
        /// fields too. Seen exposes it to the test.
        /// </summary>
        private readonly List<int> _seen = [7];
        public List<Node> Rows { get; } = [];
        public Signal<int> Moved { get; } = new();

        public List<int> Seen => _seen;
    }

    public static TheoryData<string> ListsOfAHolder => new() { "public list", "array", "private list", "property's list", "signal" };

    /// <summary>
    /// Each case edits one kind of member on the copy, then all of the template's members are
    /// checked, so a shared list shows up under the name of its kind.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListsOfAHolder))]
    public void A_copy_edits_its_own_lists_and_leaves_the_template_alone(string which)
    {
        var template = new Node("row");
        var original = template.AddComponent(new Holder());
        var copy = template.Clone().RequireComponent<Holder>();

        switch (which)
        {
            case "public list": copy.names.Add("b"); break;
            case "array": copy.values[0] = 9; break;
            case "private list": copy.Seen.Clear(); break;
            case "property's list": copy.Rows.Add(new Node("extra")); break;
            case "signal": copy.Moved.AddListener(_ => { }); break;
        }

        Assert.Equal(["a"], original.names);
        Assert.Equal([1, 2], original.values);
        Assert.Equal([7], original.Seen);
        Assert.Empty(original.Rows);
        Assert.Equal(0, original.Moved.Count);
        // Proves that the edit really reached the copy. Without this, a case that changed nothing
        // would pass the checks above.
        Assert.NotEqual((original.names.Count, original.values[0], original.Seen.Count, original.Rows.Count, original.Moved.Count),
            (copy.names.Count, copy.values[0], copy.Seen.Count, copy.Rows.Count, copy.Moved.Count));
    }

    [Fact]
    public void Click_goes_through_the_hit_test_and_a_cover_blocks_it()
    {
        var host = new HeadlessHost();
        var clicks = 0;
        host.Device.Scenes.Register("menu", () =>
        {
            var root = new Node("menu");
            // Positions count from the centre of a 1920 by 1080 screen, so this button is centred
            // on (960, 540) and reaches 100 to each side and 40 up and down. An offset of (99, 39)
            // hits it and 101 across misses.
            var button = root.CreateChild("play", new Vector2(0, 0), new Vector2(200, 80));
            button.AddComponent<Picture>();
            button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            // The label covers the whole button, yet clicks on it must still count for the button
            // beneath.
            button.CreateChild("label", size: new Vector2(200, 80)).AddComponent(new Label { Content = "Play" });
            // Fills the screen and has a picture but no button, which is enough to block what lies
            // under it. It starts hidden so that the first clicks get through.
            var cover = root.CreateChild("popup", size: new Vector2(1920, 1080));
            cover.AddComponent<Picture>();
            cover.SetActive(false);
            return root;
        });
        host.Device.Scenes.LoadSceneNow("menu");

        host.Click("play");
        host.ClickAt(new Vector2(960 + 99, 540 + 39)); // inside the corner
        host.ClickAt(new Vector2(960 + 101, 540)); // just outside
        Assert.Equal(2, clicks);

        host.Device.Scenes.Root!.Find("popup")!.SetActive(true);
        // Click by name throws when the node cannot be reached, while ClickAt simply presses the
        // point and lets whatever is there take it. Neither adds to the count.
        Assert.Throws<InvalidOperationException>(() => host.Click("play"));
        host.ClickAt(new Vector2(960, 540));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Text_input_edits_like_a_text_box_and_ends_its_edit_once()
    {
        var host = new HeadlessHost();
        var ended = new List<string>();
        host.Device.Scenes.Register("login", () =>
        {
            var root = new Node("login");
            var field = root.CreateChild("mobile", size: new Vector2(400, 60));
            field.AddComponent(new TextInput { Kind = TextInputKind.Number, CharacterLimit = 10 }).OnEndEdit.AddListener(ended.Add);
            return root;
        });
        host.Device.Scenes.LoadSceneNow("login");

        // Letters and the dash are dropped, which leaves the twelve digits 987654321099, and the
        // limit of 10 keeps 9876543210. Type also ends the edit, so the handler has already run
        // once.
        host.Type("mobile", "98a76-54321099");
        Assert.Equal(["9876543210"], ended);

        var input = host.Find("mobile").RequireComponent<TextInput>();
        host.Click("mobile");
        // Backspace removes the final 0, leaving 987654321. Home and Shift+Right then select the
        // leading 9, and the typed 1 replaces it, giving 187654321.
        host.Press(Key.Backspace);
        host.Press(Key.Home);
        host.Press(Key.Right, KeyModifiers.Shift);
        host.Device.Input.TextEntered("1");
        host.Press(Key.Enter);
        Assert.Equal("187654321", input.Text);
        // Enter both submits and gives up the focus, yet the second edit is reported only once.
        Assert.Equal(["9876543210", "187654321"], ended);
        Assert.Null(host.Device.Input.Focus);
    }

    [Fact]
    public void Answers_posted_from_other_threads_run_on_the_main_loop_in_order()
    {
        var host = new HeadlessHost();
        var seen = new List<int>();
        var threads = new HashSet<int>();
        var t = new Thread(() =>
        {
            for (var i = 0; i < 100; i++) host.Device.Post(() => { seen.Add(i); threads.Add(Environment.CurrentManagedThreadId); });
        });
        t.Start();
        // Joining first guarantees that all 100 callbacks are queued before the frame, so a single
        // frame has to run them all.
        t.Join();
        host.Frame();
        Assert.Equal(Enumerable.Range(0, 100), seen.Select((_, i) => i));
        // The set holds one id, that of the thread calling Frame, so no callback ran on the
        // posting thread.
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
    }
}
