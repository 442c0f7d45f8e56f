/*
 * Checks the scene tree and the rotation maths beneath it: how poses combine through parents, how
 * objects and components are found, how templates are copied, and what outlives a scene load.
 * Tests that need objects build them in a fresh TestWorld, whose own scene takes index 0. The copy
 * tests hold references of several kinds in small components and look at where each one points
 * afterwards.
 */
using System.Numerics;
using Whirlbrawl.Engine.Events;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Tests.Core;

public class SceneGraphTests
{
    /// <summary>
    /// Poses pass through rotations whose float results are seldom exact, so points are compared by
    /// distance.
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

        // The parent is still at (1, 2, 3), so adding the turned offset (−1, −2, 0) gives the
        // expected (0, 0, 3). Turning before mirroring would give another point.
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

        // The world position is kept, so the local one has to be worked out anew against the moved
        // and turned parent.
        obj.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), obj.Position);
        Assert.Equal(a, obj.Parent);

        obj.SetParent(null, worldPositionStays: true);
        // With no parent the local position is also the world position, so the object stands at
        // (1, 0, 0) before the next call.
        obj.LocalPosition = new Vector3(1, 0, 0);
        // Here the local numbers are kept and the object moves in the world: a yaw of 45 turns (1,
        // 0, 0) into about (0.71, 0, −0.71), which from the parent at (5, 0, 0) gives about (5.71,
        // 0, −0.71).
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
        // Different angles can describe the same turn, so the rotations are compared and not the
        // three numbers.
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void LookRotationPointsForwardAndKeepsUpright()
    {
        // The direction is passed in with length √2, so this also shows that the caller need not
        // normalise it.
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
        // The array follows the tree depth first, with deep before right, although right was
        // created earlier. That tells hierarchy order from creation order in the check below.
        var tags = new[] { root, left, deep, right }.Select(o => o.AddComponent<Marker>()).ToArray();

        Assert.Same(deep, root.Find("Left/Deep"));
        // Find follows a path starting at the direct children, so a grandchild's bare name gives
        // null; FindDeep searches further down.
        Assert.Null(root.Find("Deep"));
        Assert.Same(deep, root.FindDeep("Deep"));
        Assert.Equal(tags, root.GetComponentsInChildren<Marker>());

        left.SetActive(false);
        // Switching off left also hides deep beneath it, which leaves root and right, entries 0
        // and 3.
        Assert.Equal(new[] { tags[0], tags[3] }, root.GetComponentsInChildren<Marker>());
        Assert.Equal(4, root.GetComponentsInChildren<Marker>(includeInactive: true).Count);
        Assert.Equal(2, t.World.FindObjectsOfType<Marker>().Count);
    }

    private sealed class Marker : Whirlbrawl.Engine.Scene.Component
    {
    }

    /// <summary>
    /// Holds one field for each kind of reference a copy must treat: an object or component inside
    /// the template, a list of them, an object outside, an event and a plain asset.
    /// </summary>
    private sealed class Linked : Whirlbrawl.Engine.Scene.Component
    {
        public SceneObject? Target;
        public Linked? Sibling;
        public List<SceneObject> Points = new();
        public SceneObject? Outside;
        public GameEvent OnPing = new();
        public object? Asset;
        public int Created;

        protected internal override void OnCreated() => Created++;
    }

    [Fact]
    public void CopyOfATemplatePointsIntoItselfAndSharesAssets()
    {
        var t = new TestWorld();
        var outside = t.World.CreateObject("Outside");
        var asset = new object();
        var template = t.World.CreateTemplate("Template");
        var part = t.World.CreateTemplate("Part", template);
        var top = template.AddComponent<Linked>();
        var low = part.AddComponent<Linked>();
        top.Target = part;
        top.Sibling = low;
        top.Points.Add(part);
        top.Outside = outside;
        top.Asset = asset;
        top.OnPing.AddListener(() => { });
        Assert.Equal(0, top.Created); // templates never run

        var copy = t.World.Instantiate(template);
        var copyTop = copy.GetComponent<Linked>()!;
        var copyPart = copy.Find("Part")!;
        // References that pointed inside the template now point to the matching object or
        // component in the copy, while those to outside objects and assets are kept as they were.
        Assert.Same(copyPart, copyTop.Target);
        Assert.Same(copyPart.GetComponent<Linked>(), copyTop.Sibling);
        Assert.Same(copyPart, Assert.Single(copyTop.Points));
        // The list itself must be new, or adding a point to the copy would change the template.
        Assert.NotSame(top.Points, copyTop.Points);
        Assert.Same(outside, copyTop.Outside);
        Assert.Same(asset, copyTop.Asset);
        // Listeners added in code stay with the template's event and are not carried over.
        Assert.Equal(0, copyTop.OnPing.ListenerCount);
        Assert.Equal(1, copyTop.Created);
        Assert.Equal(0, top.Created);
        Assert.True(copy.ActiveInHierarchy);
    }

    /// <summary>
    /// The attribute makes an entry part of its holder's own data, so it is duplicated on copying,
    /// unlike the plain object in Asset, which is shared.
    /// </summary>
    [CopyByValue]
    private sealed class Entry
    {
        public SceneObject? Bar;
        public object? Asset;
    }

    private sealed class Holder : Whirlbrawl.Engine.Scene.Component
    {
        public List<Entry> Entries = new();
        public Entry? Same;
    }

    [Fact]
    public void InlineDataIsCopiedWithItsHolderAndPointsIntoTheCopy()
    {
        var t = new TestWorld();
        var asset = new object();
        var template = t.World.CreateTemplate("Root");
        var bar = t.World.CreateTemplate("Bar", template);
        var holder = template.AddComponent<Holder>();
        var entry = new Entry { Bar = bar, Asset = asset };
        holder.Entries.Add(entry);
        holder.Same = entry;

        var copy = t.World.Instantiate(template).GetComponent<Holder>()!;
        var copied = Assert.Single(copy.Entries);
        Assert.NotSame(entry, copied);
        Assert.Same(copy.Node.Find("Bar"), copied.Bar);
        Assert.Same(asset, copied.Asset);
        Assert.Same(copied, copy.Same); // one entry seen twice stays one entry
        // The template's own entry must still point at the template's Bar: the redirecting is done
        // on the copy.
        Assert.Same(bar, entry.Bar);
    }

    [Fact]
    public void SurvivorsStayAcrossSceneLoadsAndTheRestGoes()
    {
        var t = new TestWorld();
        // Becomes index 1, the number passed to LoadSceneAsync below, because TestWorld has
        // already added its scene.
        t.World.Scenes.Add("Second", w => w.CreateObject("SecondOnly"));
        var keep = t.World.CreateObject("Keep");
        keep.DontDestroyOnLoad();
        var drop = t.World.CreateObject("Drop");

        var op = t.World.Scenes.LoadSceneAsync(1);
        var progress = new List<float>();
        // The load advances only as the host steps, so waiting on IsDone without stepping would
        // never end.
        while (!op.IsDone)
        {
            t.Host.Step();
            progress.Add(op.Progress);
        }

        Assert.True(progress.Count >= 3);
        // The last reading is taken after the load is done and is left out; until then progress
        // stays at 0.9 or below.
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
        // One value serves the whole list, so each result may come from what it kept of the step
        // before.
        var turn = default(EulerTurn);
        foreach (var step in steps)
        {
            var expected = MathUtil.Euler(step);
            var got = turn.For(step);
            // Bits are compared because == treats 0 and −0 as equal. For the same reason a kept
            // turn matched by == would be handed out for (3, −0, 0) after (3, 0, 0), where a sign
            // bit may differ.
            Assert.True(
                BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(got.X)
                && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(got.Y)
                && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(got.Z)
                && BitConverter.SingleToInt32Bits(expected.W) == BitConverter.SingleToInt32Bits(got.W),
                $"{step}: expected {expected}, got {got}");
        }
    }
}
