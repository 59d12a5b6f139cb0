/*
 * Checks what EngineObject.Instantiate makes of a source: which references move into the copy,
 * which fields are carried over, what pose and active state the copy gets, and that a destroyed
 * source is refused. The tests build a source from live objects or templates, copy it, then
 * compare the two. Wiring and Tiered supply the fields to be copied, while Recorder writes its
 * hook calls to the static CallLog, which has to be reset before a test relies on its contents.
 * xUnit constructs the class anew for each test, so the host that steps the frames is not shared
 * between tests.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A plain serializable class, not an engine object, so a copied behaviour has to get its own
    /// instance with the Target inside it redirected as well.
    /// </summary>
    [Serializable]
    public sealed class Entry
    {
        public string Label = "";
        public GameObject? Target;
    }

    public sealed class Wiring : Behaviour
    {
        public GameObject? ChildRef;
        public Wiring? SiblingRef;
        public GameObject? Outside;
        public List<GameObject> Items = new();
        public Entry Nested = new();
        public int Count;
        public Vector3 Offset;
        public Color Tint = Color.White;

        /// <summary>
        /// Private, but the attribute makes it part of the copied state: "kept" arrives in the
        /// copy.
        /// </summary>
        [SerializeField]
        private string secret = "";

        /// <summary>
        /// Private without the attribute, so it is not copied: the source holds 99 and the copy
        /// reads 0.
        /// </summary>
        private int runtimeOnly;

        public string Secret
        {
            get => secret;
            set => secret = value;
        }

        public int RuntimeOnly
        {
            get => runtimeOnly;
            set => runtimeOnly = value;
        }
    }

    [Fact]
    public void References_inside_the_copy_point_into_the_copy()
    {
        var outside = new GameObject("Outside");
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var sibling = new GameObject("Sibling");
        sibling.Transform.SetParent(root.Transform, false);
        var siblingWiring = sibling.AddComponent<Wiring>();
        // Set to a value other than the default, so that the copy can only read false if the
        // enabled state was carried over.
        siblingWiring.Enabled = false;

        var w = root.AddComponent<Wiring>();
        w.ChildRef = child;
        w.SiblingRef = siblingWiring;
        w.Outside = outside;
        w.Items.Add(child);
        w.Items.Add(outside);
        w.Nested = new Entry { Label = "n", Target = child };
        w.Count = 7;
        w.Offset = new Vector3(4, 5, 6);
        w.Tint = Color.Red;
        w.Secret = "kept";
        w.RuntimeOnly = 99;

        // Passing a component copies its whole object with the children, and the call returns the
        // counterpart of that component.
        var copy = EngineObject.Instantiate(w);

        Assert.NotSame(w, copy);
        Assert.Equal("Root(Clone)", copy.Name);
        var copyChild = copy.Transform.Find("Child")!.GameObject;
        Assert.Same(copyChild, copy.ChildRef);
        Assert.Same(copy.Transform.Find("Sibling")!.GetComponent<Wiring>(), copy.SiblingRef);
        Assert.False(copy.SiblingRef!.Enabled);
        Assert.Same(outside, copy.Outside);
        // One list shows both rules: the child inside the copied hierarchy is replaced by its
        // copy, the object outside it stays the same reference.
        Assert.Equal(new[] { copyChild, outside }, copy.Items);
        Assert.NotSame(w.Items, copy.Items);
        Assert.NotSame(w.Nested, copy.Nested);
        Assert.Same(copyChild, copy.Nested.Target);
        Assert.Equal((7, new Vector3(4, 5, 6), Color.Red, "kept"), (copy.Count, copy.Offset, copy.Tint, copy.Secret));
        Assert.Equal(0, copy.RuntimeOnly);
        Assert.Equal(new Vector3(1, 2, 3), copyChild.Transform.LocalPosition);
        // Redirecting references must happen on the copy alone; the source still points at its own
        // child.
        Assert.Same(child, w.ChildRef);
    }

    /// <summary>A type no other test copies, so its accessors go from reflected to compiled inside this test.</summary>
    public sealed class Tiered : Behaviour
    {
        public int Count;
        public Vector3 Offset;
        public Color Tint;
        public string Label = "";
        public GameObject? ChildRef;
        public List<GameObject> Items = new();

        [SerializeField]
        private float hidden;

        public float Hidden
        {
            get => hidden;
            set => hidden = value;
        }
    }

    [Fact]
    public void Copies_are_the_same_before_and_after_a_types_accessors_are_compiled()
    {
        var root = GameObject.CreateTemplate("Root");
        var child = GameObject.CreateTemplate("Child");
        child.Transform.SetParentRaw(root.Transform);
        var t = root.AddComponent<Tiered>();
        (t.Count, t.Offset, t.Tint, t.Label, t.ChildRef, t.Hidden) = (3, new Vector3(1, 2, 3), Color.Red, "tier", child, 0.5f);
        t.Items.Add(child);

        // Reflected, then (once the thread pool has compiled them) compiled accessors.
        for (var round = 0; round < 2; round++)
        {
            // Running to twice the threshold takes the first round past the use count that
            // triggers compilation. The wait at the end of the round then lets the second round
            // start with compiled accessors.
            for (var i = 0; i < 2 * FieldPlan.CompileAfterUses; i++)
            {
                var copy = EngineObject.Instantiate(t);
                var copyChild = copy.Transform.Find("Child")!.GameObject;
                Assert.Equal((3, new Vector3(1, 2, 3), Color.Red, "tier", 0.5f), (copy.Count, copy.Offset, copy.Tint, copy.Label, copy.Hidden));
                Assert.Same(copyChild, copy.ChildRef);
                Assert.Equal(new[] { copyChild }, copy.Items);
                Assert.NotSame(t.Items, copy.Items);
            }

            AccessorCompiler.WaitForAll();
        }

        // Without this check the test would also pass if compilation had never happened and both
        // rounds had used reflection.
        Assert.All(TypePlan.For(typeof(Tiered)).Fields, f => Assert.True(f.IsCompiled, f.Name));
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_local_pose_or_takes_a_given_world_pose()
    {
        var template = GameObject.CreateTemplate("T");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(10, 10, 0);

        // With only a parent given, the template's local position is kept: (1, 0, 0) under a
        // parent at (10, 10, 0) lands at (11, 10, 0).
        var local = EngineObject.Instantiate(template, parent.Transform);
        Assert.Equal(new Vector3(11, 10, 0), local.Transform.Position);
        Assert.Same(parent.Transform, local.Transform.Parent);

        // A given position is in world space even with a parent, so the parent's (10, 10, 0) is
        // not added to it.
        var placed = EngineObject.Instantiate(template, new Vector3(-3, 4, 0), Quaternion.Identity, parent.Transform);
        Assert.Equal(new Vector3(-3, 4, 0), placed.Transform.Position);
        Assert.True(placed.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void Templates_never_run_and_copies_of_inactive_templates_stay_inactive()
    {
        CallLog.Reset();
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<Recorder>();
        host.RunFrames(2);
        Assert.Empty(CallLog.Entries);

        // Being a template does not make copies inactive, but its own active flag is copied, so
        // this call is what keeps the copy asleep.
        template.SetActive(false);
        var copy = EngineObject.Instantiate(template);
        host.Step();
        Assert.False(copy.ActiveSelf);
        Assert.Empty(CallLog.Entries);
        copy.SetActive(true);
        // Activation runs both hooks inside SetActive, without a frame step in between.
        Assert.Equal(new[] { "T(Clone).Awake", "T(Clone).OnEnable" }, CallLog.Entries);
    }

    [Fact]
    public void Instantiating_a_destroyed_object_is_an_error()
    {
        var go = new GameObject("Gone");
        EngineObject.Destroy(go);
        // Destruction is carried out at the end of a frame, so the step is needed before the
        // object counts as destroyed.
        host.Step();
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(go));
    }
}
