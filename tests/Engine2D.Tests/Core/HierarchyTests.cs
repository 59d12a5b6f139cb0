/*
 * Checks the object tree and the transform maths in a headless world: the order in which queries
 * visit objects, how an inactive parent affects what lies below it, and how local and world poses
 * convert into each other. Every test owns a HeadlessHost, so the objects it creates have a world
 * of their own to live in. The hierarchy tests mostly share the tree from BuildTree, where a
 * Marker on each object lets component queries report names in visiting order.
 */
using System.Numerics;
using Engine2D;

namespace Engine2D.Tests.Core;

public sealed class HierarchyTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Root(A) > [Child1(A), Hidden(A, inactive) > [Deep(A)], Child2(A)].</summary>
    private static GameObject BuildTree()
    {
        var root = Make("Root", null);
        Make("Child1", root);
        var hidden = Make("Hidden", root);
        Make("Deep", hidden);
        Make("Child2", root);
        // Deep keeps its own active flag and is inactive just because Hidden is, which lets the
        // tests tell the two states apart.
        hidden.SetActive(false);
        return root;

        static GameObject Make(string name, GameObject? parent)
        {
            var go = new GameObject(name);
            go.AddComponent<Marker>();
            if (parent != null)
            {
                go.Transform.SetParent(parent.Transform, false);
            }

            return go;
        }
    }

    /// <summary>
    /// The order is depth first, a parent before its children and siblings by index. Leaving out
    /// inactive objects drops the whole Hidden branch, Deep included.
    /// </summary>
    [Theory]
    [InlineData(false, "Root,Child1,Child2")]
    [InlineData(true, "Root,Child1,Hidden,Deep,Child2")]
    public void Children_queries_follow_hierarchy_order(bool includeInactive, string expected)
    {
        var root = BuildTree();
        var results = new List<Marker>();
        root.GetComponentsInChildren(includeInactive, results);
        Assert.Equal(expected, string.Join(",", results.Select(m => m.Name)));
        Assert.Equal(expected, string.Join(",", root.GetComponentsInChildren<Marker>(includeInactive).Select(m => m.Name)));
        // A search of the whole world gives the same list because this tree is all it contains.
        Assert.Equal(expected, string.Join(",", EngineObject.FindObjectsOfType<Marker>(includeInactive).Select(m => m.Name)));
    }

    [Fact]
    public void Parent_queries_and_find_by_path()
    {
        var root = BuildTree();
        var deep = root.Transform.Find("Hidden/Deep");
        Assert.NotNull(deep);
        Assert.Equal("Root", deep.GetComponentInParent<Marker>()!.Name); // inactive objects are skipped by default
        // The search begins at the object itself, so once inactive objects count, Deep finds its
        // own marker before reaching its parents.
        Assert.Equal("Deep", deep.GetComponentInParent<Marker>(includeInactive: true)!.Name);
        Assert.Null(root.Transform.Find("Hidden/Missing"));
        // The global search passes over inactive objects, whereas the path search from a transform
        // above did reach Deep.
        Assert.Null(GameObject.Find("Deep"));
        Assert.Equal("Child2", GameObject.Find("Root/Child2")!.Name);
    }

    [Fact]
    public void Find_object_of_type_sees_objects_kept_across_loads()
    {
        host.AddScene("Splash", _ => { }).AddScene("Home", _ => { });
        host.Boot("Splash");
        var keeper = new GameObject("Keeper").AddComponent<Marker>();
        // Has to come before the load, which would otherwise take the keeper away together with
        // Splash.
        EngineObject.DontDestroyOnLoad(keeper.GameObject);
        SceneManager.LoadScene("Home");
        host.Step();
        Assert.Same(keeper, EngineObject.FindObjectOfType<Marker>());
    }

    [Fact]
    public void Sibling_order_can_be_read_and_changed()
    {
        var root = BuildTree();
        var child2 = root.Transform.GetChild(2);
        Assert.Equal("Child2", child2.Name);
        // Child1, Hidden, Child2 becomes Child2, Child1, Hidden. Moving Child2 to index 1
        // afterwards puts Child1 in front again.
        child2.SetAsFirstSibling();
        Assert.Equal(0, child2.GetSiblingIndex());
        Assert.Equal("Child2,Child1,Hidden", string.Join(",", Enumerable.Range(0, 3).Select(i => root.Transform.GetChild(i).Name)));
        child2.SetSiblingIndex(1);
        Assert.Equal("Child1", root.Transform.GetChild(0).Name);
        // The root has three children, so 3 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Transform.GetChild(3));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_and_back()
    {
        var root = BuildTree();
        var child1 = root.Transform.Find("Child1")!.GameObject;
        var hidden = root.Transform.Find("Hidden")!;
        var marker = child1.GetComponent<Marker>()!;
        host.Step();
        // Child1's own active flag is not touched by the move, which is why returning it to an
        // active parent is enough to enable its marker again.
        child1.Transform.SetParent(hidden);
        Assert.False(child1.ActiveInHierarchy);
        Assert.False(marker.IsActiveAndEnabled);
        child1.Transform.SetParent(root.Transform);
        Assert.True(marker.IsActiveAndEnabled);
        // Hidden is a child of the root, so this move would close a loop in the tree and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(hidden));
    }

    /// <summary>
    /// Carries no behaviour; it exists to be found by type and to expose IsActiveAndEnabled.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }
}

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Different angle triples can describe one rotation, so the quaternions are compared instead
    /// of the angles. The absolute value is needed because q and -q are the same rotation.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 180, 0)]
    [InlineData(350, 10, 200)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{EulerMath.ToEuler(q)}");
    }

    [Fact]
    public void A_half_turn_about_y_mirrors_x()
    {
        var go = new GameObject("Sprite");
        // Half a turn about the y axis negates x and z and leaves y alone, so the point (1, 2, 0)
        // lands on (-1, 2, 0).
        go.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var p = go.Transform.TransformPoint(new Vector3(1, 2, 0));
        Assert.Equal(-1f, p.X, 4);
        Assert.Equal(2f, p.Y, 4);
    }

    [Fact]
    public void World_pose_composes_through_parents_and_inverts()
    {
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale, then rotation, then position: (1, 0, 0) doubles to (2, 0, 0), a quarter turn
        // about z makes it (0, 2, 0), and the parent's offset gives (10, 2, 0).
        AssertClose(new Vector3(10, 2, 0), child.Transform.Position);
        AssertClose(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));
        // The child has no rotation of its own, so the 90 degrees come from the parent alone.
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);
    }

    /// <summary>
    /// Keeping the world pose leaves the child at (1, 1) and rewrites its local position to 1 - 5 =
    /// -4. Keeping the local pose leaves (1, 1) relative to the parent and moves the child to 5 + 1
    /// = 6 in the world.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_pose(bool worldPositionStays)
    {
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(5, 5, 0);
        var child = new GameObject("C");
        child.Transform.Position = new Vector3(1, 1, 0);
        child.Transform.SetParent(parent.Transform, worldPositionStays);
        if (worldPositionStays)
        {
            AssertClose(new Vector3(1, 1, 0), child.Transform.Position);
            AssertClose(new Vector3(-4, -4, 0), child.Transform.LocalPosition);
        }
        else
        {
            AssertClose(new Vector3(6, 6, 0), child.Transform.Position);
        }
    }

    /// <summary>
    /// Compares by distance with a small tolerance, since rotating and scaling floats rarely gives
    /// exact results.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
