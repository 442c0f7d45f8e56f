/*
 * Checks the scene graph: composing poses through parents, reparenting, searching, building copies
 * from templates, loading scenes and turning angles into rotations. Tests that need objects create
 * their own `TestWorld`, so none depends on another, and the pure rotation tests need no world.
 * `Marker` is only something to find, while `Linked` records when, where and how often it was
 * created, which lets the template tests check both wiring and timing.
 */
using System.Numerics;
using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Tests.Core;

public class SceneGraphTests
{
    /// <summary>
    /// Compares by distance because rotations leave small rounding errors in positions that would
    /// fail an exact comparison.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseComposesThroughParentsIncludingMirroredScale()
    {
        var t = new TestWorld();
        var parent = t.World.CreateObject("P");
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = t.World.CreateObject("C", parent);
        child.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(2, 2, 3), child.Position); // yaw 90 turns +z into +x
        Near(Vector3.UnitX, child.Forward);

        // The child's position was already read under the old parent pose, so a remembered world
        // pose that is not refreshed when the parent changes would fail below.
        parent.LocalScale = new Vector3(-1, -1, 1);
        parent.LocalEulerAngles = new Vector3(90, 0, 0);
        child.LocalPosition = new Vector3(1, 0, 2);
        // Mirror first (x,y negated), then pitch 90 about x: (−1, 0, 2) → (−1, −2, 0), then offset.
        Near(new Vector3(0, 0, 3), child.Position);
    }

    [Fact]
    public void ReparentKeepsTheWorldPoseOrTheLocalOne()
    {
        var t = new TestWorld();
        var a = t.World.CreateObject("A");
        a.Position = new Vector3(5, 0, 0);
        a.EulerAngles = new Vector3(0, 45, 0);
        var obj = t.World.CreateObject("O");
        obj.Position = new Vector3(1, 1, 1);

        obj.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), obj.Position);
        Assert.Equal(a, obj.Parent);

        obj.SetParent(null, worldPositionStays: true);
        obj.LocalPosition = new Vector3(1, 0, 0);
        // Keeps the local numbers, so the object moves in the world: under A at (5, 0, 0) with yaw
        // 45, local (1, 0, 0) lands near (5.71, 0, -0.71).
        obj.SetParent(a, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), obj.LocalPosition);
        Near(a.TransformPoint(new Vector3(1, 0, 0)), obj.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 250, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(300, 120, 45)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        // Compares the rotations and not the angles, since different angles can mean the same
        // turn: yaw 250 equals yaw -110.
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void LookRotationPointsForwardAndKeepsUpright()
    {
        // The direction is level and not of unit length, so the result must point along its
        // normalized form while up stays exactly up. A tilted direction would tilt up as well.
        var q = MathUtil.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void FindsChildrenAndListsComponentsInHierarchyOrder()
    {
        var t = new TestWorld();
        var root = t.World.CreateObject("Root");
        var left = t.World.CreateObject("Left", root);
        var right = t.World.CreateObject("Right", root);
        var deep = t.World.CreateObject("Deep", left);
        // Listed depth first, with Deep before Right, although Right was created before Deep. A
        // search in creation order would therefore fail the comparison below.
        var tags = new[] { root, left, deep, right }.Select(o => o.AddComponent<Marker>()).ToArray();

        Assert.Same(deep, root.Find("Left/Deep"));
        // `Find` follows a path from the root's direct children, so a grandchild's bare name gives
        // null, while `FindDeep` searches further down.
        Assert.Null(root.Find("Deep"));
        Assert.Same(deep, root.FindDeep("Deep"));
        Assert.Equal(tags, root.GetComponentsInChildren<Marker>());

        left.SetActive(false);
        // Switching off Left also hides Deep beneath it, which leaves the tags of Root and Right.
        Assert.Equal(new[] { tags[0], tags[3] }, root.GetComponentsInChildren<Marker>());
        Assert.Equal(4, root.GetComponentsInChildren<Marker>(includeInactive: true).Count);
        Assert.Equal(2, t.World.FindObjectsOfType<Marker>().Count);
    }

    private sealed class Marker : Whirlbrawl.Engine.Scene.Component
    {
    }

    /// <summary>
    /// Holds one of each thing a copy must get right: a reference to a child object, one to another
    /// component, an event with a listener, and an asset shared by the copies.
    /// </summary>
    private sealed class Linked : Whirlbrawl.Engine.Scene.Component
    {
        public SceneObject? Target;
        public Linked? Sibling;
        public GameEvent OnPing = new();
        public object? Asset;
        public int Created;
        public int Pings;
        public Vector3 CreatedAt;

        protected internal override void OnCreated()
        {
            Created++;
            // Records the position at the moment of creation, so a test can tell a pose set
            // beforehand from one set afterwards.
            CreatedAt = Node.Position;
        }
    }

    [Fact]
    public void EachCopyIsBuiltAfreshWithItsOwnPartsAndListeners()
    {
        var t = new TestWorld();
        var asset = new object();
        // Starts at -1 so that a builder that never ran cannot pass for one that found nothing.
        int seenWhileBuilding = -1;
        var template = new Template<Linked>("Template", root =>
        {
            var part = t.World.CreateObject("Part", root);
            var top = root.AddComponent<Linked>();
            var low = part.AddComponent<Linked>();
            top.Target = part;
            top.Sibling = low;
            top.Asset = asset;
            // The closure captures the `top` of this builder run, so pinging one copy must raise
            // only that copy's count. A listener shared between copies would break the (1, 0)
            // check at the end.
            top.OnPing.AddListener(() => top.Pings++);

            // The builder sees its tree as it will stand, but nothing of it runs yet.
            seenWhileBuilding = root.GetComponentsInChildren<Linked>().Count;
            Assert.Equal(0, top.Created);
            Assert.False(part.ActiveInHierarchy);
            return top;
        });

        var a = t.World.Instantiate(template);
        var b = t.World.Instantiate(template);
        Assert.Equal(2, seenWhileBuilding);
        foreach (var copy in new[] { a, b })
        {
            Assert.Equal("Template", copy.Node.Name);
            Assert.Same(copy.Node.Find("Part"), copy.Target);
            Assert.Same(copy.Target!.GetComponent<Linked>(), copy.Sibling);
            // The asset is made outside the builder, so both copies point at the same object,
            // unlike Part, which is made anew in each run.
            Assert.Same(asset, copy.Asset);
            Assert.Equal((1, 1), (copy.Created, copy.Sibling!.Created));
            Assert.True(copy.Node.ActiveInHierarchy);
        }

        a.OnPing.Invoke();
        Assert.Equal((1, 0), (a.Pings, b.Pings));
    }

    [Fact]
    public void ACopyIsPlacedBeforeItWakes()
    {
        var t = new TestWorld();
        var parent = t.World.CreateObject("Parent");
        parent.Position = new Vector3(10f, 0f, 0f);
        var made = new Vector3(1f, 2f, 3f);
        var template = new Template<Linked>("T", root =>
        {
            root.LocalPosition = made;
            return root.AddComponent<Linked>();
        });

        // Its builder's pose is the copy's local pose, or under a parent with worldPositionStays its world pose.
        Near(made, t.World.Instantiate(template).Node.Position);
        // The parent stands at (10, 0, 0), so this copy keeps (1, 2, 3) as its local position and
        // stands at (11, 2, 3) in the world. With `worldPositionStays` the world position itself
        // is (1, 2, 3).
        var under = t.World.Instantiate(template, parent);
        Near(made, under.Node.LocalPosition);
        Assert.Same(parent, under.Node.Parent);
        Near(made, t.World.Instantiate(template, parent, worldPositionStays: true).Node.Position);

        // At a pose: already there when it is created.
        var at = new Vector3(-4f, 0f, 7f);
        // The pose passed here is a world pose even under a parent, and it replaces the one the
        // builder set.
        var placed = t.World.Instantiate(template, at, Quaternion.Identity, parent);
        Near(at, placed.Node.Position);
        Near(at, placed.CreatedAt);
    }

    [Fact]
    public void ABuilderHandingBackAComponentOffItsCopyIsRefused()
    {
        var t = new TestWorld();
        // A live component on an unrelated object. The builder returns it and ignores its own
        // root, so `Instantiate` must throw and name the template in the message.
        var elsewhere = t.World.CreateObject("Elsewhere").AddComponent<Linked>();
        var template = new Template<Linked>("Wrong", _ => elsewhere);

        var ex = Assert.Throws<InvalidOperationException>(() => t.World.Instantiate(template));
        Assert.Contains("Wrong", ex.Message);
    }

    [Fact]
    public void SurvivorsStayAcrossSceneLoadsAndTheRestGoes()
    {
        var t = new TestWorld();
        // `TestWorld` has already added its own scene at index 0, so this one gets index 1, the
        // number loaded below.
        t.World.Scenes.Add("Second", w => w.CreateObject("SecondOnly"));
        var keep = t.World.CreateObject("Keep");
        keep.DontDestroyOnLoad();
        var drop = t.World.CreateObject("Drop");

        var op = t.World.Scenes.LoadSceneAsync(1);
        var progress = new List<float>();
        while (!op.IsDone)
        {
            t.Host.Step();
            // Sampled after each step, so the last entry belongs to the step that finished the
            // load. It is left out of the 0.9 limit that holds for the earlier ones.
            progress.Add(op.Progress);
        }

        Assert.True(progress.Count >= 3);
        Assert.All(progress.SkipLast(1), p => Assert.True(p <= 0.9f));
        Assert.Equal(1, t.World.Scenes.ActiveScene.BuildIndex);
        Assert.True(keep.IsLive());
        Assert.False(drop.IsLive());
        Assert.Contains(t.World.Scenes.ActiveScene.RootObjects, o => o.Name == "SecondOnly");
    }

    [Fact]
    public void AKeptEulerTurnIsExactlyTheTurnOfTheAnglesAskedFor()
    {
        // Repeats, a change, a change back, and a zero against a negative zero (same value, other bits).
        Vector3[] steps = [new(0, 6, 0), new(0, 6, 0), new(0, -6, 0), new(0, 6, 0), new(3, 0, 0), new(3, -0f, 0), new(3, -0f, 0)];
        // One value serves the whole sequence, because what it keeps from the step before is under
        // test. A new one for each step would never exercise a repeat.
        var turn = default(EulerTurn);
        foreach (var step in steps)
        {
            var expected = MathUtil.Euler(step);
            var got = turn.For(step);
            // Compares bits because `==` treats 0 and -0 as equal, which would hide a kept result
            // being returned for an angle that differs only in the sign of zero.
            Assert.True(
                BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(got.X)
                && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(got.Y)
                && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(got.Z)
                && BitConverter.SingleToInt32Bits(expected.W) == BitConverter.SingleToInt32Bits(got.W),
                $"{step}: expected {expected}, got {got}");
        }
    }
}
