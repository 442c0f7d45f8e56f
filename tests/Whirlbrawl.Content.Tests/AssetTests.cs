/*
 * Checks generated content without opening a window: identity pools, skin sizes, fighter
 * animations and composed meshes. The pool and skin tests read from a new GameAssets. The
 * animation test builds a small fighter by hand in its own World and steps it through a
 * HeadlessHost, so what it sees depends on the order of triggers and steps. The mesh test is plain
 * geometry over the composer's output.
 */
using Whirlbrawl.Content.Assets;
using Whirlbrawl.Content.Scenes;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Runtime;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Game.Presentation;

namespace Whirlbrawl.Content.Tests;

/// <summary>The identity pools and the fighters' animation, as opponents and players get them.</summary>
public class AssetTests
{
    [Fact]
    public void Identity_pools_hold_distinct_skins_flags_and_names()
    {
        var data = new GameAssets().AIData;

        Assert.True(data.names.Count >= 20);
        Assert.Equal(data.names.Count, data.names.Distinct().Count());
        Assert.All(data.names, n => Assert.InRange(n.Length, 3, 14));

        Assert.True(data.flags.Count >= 10);
        // Arrays compare by reference, so the pixels are turned into Base64 strings; two flags
        // with equal pixels then count as one and fail the test.
        Assert.Equal(data.flags.Count, data.flags.Select(f => Convert.ToBase64String(f.Pixels)).Distinct().Count());

        Assert.True(data.skins.Count >= 8);
        Assert.Equal(data.skins.Count, data.skins.Select(Fingerprint).Distinct().Count());
    }

    [Fact]
    public void Every_skin_fits_the_fighters_capsule()
    {
        var assets = new GameAssets();
        // The hero's skin is not taken from the pool, so it is appended to be held to the same
        // bounds.
        foreach (var skin in assets.AIData.skins.Append(assets.HeroSkin))
        {
            // Feet on the floor, head near the capsule's top, nothing wider than a little past it.
            Assert.InRange(skin.BoundsMin.Y, -FighterSkins.HalfHeight - 0.02f, -FighterSkins.HalfHeight + 0.1f);
            Assert.InRange(skin.BoundsMax.Y, FighterSkins.HeadTop - 0.1f, FighterSkins.HeadTop + 0.45f);
            // The larger reach to either side of X = 0 is measured, so a skin that leans out on
            // one side is caught even when its total width is modest. Depth along Z is not
            // checked.
            Assert.InRange(MathF.Max(-skin.BoundsMin.X, skin.BoundsMax.X), 0.3f, BattleScene.CapsuleRadius + 0.3f);

        }
    }

    [Fact]
    public void Each_trigger_plays_a_state_of_its_own_that_moves_the_body()
    {
        var world = new World();
        var fighter = world.CreateObject("Fighter");
        var body = world.CreateObject("Body", fighter);
        var mesh = body.AddComponent<SkinnedMeshRenderer>();
        mesh.SharedMesh = MeshFactory.Capsule();
        var animator = fighter.AddComponent<Animator>();
        animator.Controller = FighterAnimations.Build();
        var steps = fighter.AddComponent<AnimatorEventTrigger>();
        int footsteps = 0;
        steps.events.Add(new CustomAnimationEvent { id = "Footstep" });
        steps.events[0].customEvent.AddListener(() => footsteps++);
        var host = new HeadlessHost(world, 1f / 60f);
        host.Step();
        animator.SetFloat("MovementSpeed", 1f);

        foreach (var trigger in FighterAnimations.Triggers)
        {
            animator.SetTrigger(trigger);
            host.Step();
            // One step after the trigger the state must already have changed, and the state
            // carries the same name as its trigger.
            Assert.Equal(trigger, animator.CurrentStateName);

            // Over a little while the pose leaves the rest pose: a bob, a lean or a sway shows.
            float most = 0f;
            for (int i = 0; i < 60; i++)
            {
                host.Step();
                // The angle of a unit quaternion is 2·acos(|W|). The absolute value is needed
                // because q and −q are the same turn, and the clamp because rounding can push W
                // just over 1, where Acos returns NaN. A turn of 10 degrees has W near 0.9962 and
                // gives about 0.175.
                float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(mesh.PoseRotation.W), 0f, 1f));
                // Distance and radians are simply added: the sum serves as a sign of movement
                // against the 0.02 threshold, not as a measurement.
                most = MathF.Max(most, mesh.PoseOffset.Length() + angle);
            }

            Assert.True(most > 0.02f, $"{trigger} does not move the body");
        }

        // Only the run steps: two footsteps a loop, none once the fighter stands again.
        animator.SetTrigger("Run");
        host.Step();
        int before = footsteps;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
        }

        // Sixty frames are one second. The range leaves room for a footstep falling just inside or
        // outside that second.
        Assert.InRange(footsteps - before, 3, 5);
        animator.SetTrigger("Idle");
        host.Step();
        // The count is taken again after the step that enters Idle, so a footstep fired during the
        // change is not held against the idle state.
        before = footsteps;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
        }

        Assert.Equal(before, footsteps);
    }

    [Fact]
    public void Composed_parts_keep_their_faces_outward_when_moved_scaled_turned_or_mirrored()
    {
        // The first part is moved, stretched and turned; the second has a scale of −1 on X, which
        // mirrors it. Mirroring reverses the winding of triangles, so the composer has to turn
        // them back for the checks below to hold.
        var mesh = new MeshComposer()
            .Box(Color.White, new System.Numerics.Vector3(2f, 1f, 0f), new System.Numerics.Vector3(0.5f, 1f, 2f), new System.Numerics.Vector3(0f, 30f, 10f))
            .Add(MeshFactory.Cube(), Color.Red, new System.Numerics.Vector3(-2f, 0f, 1f), new System.Numerics.Vector3(-1f, 1f, 1f))
            .Build("Parts");
        var centres = new[] { new System.Numerics.Vector3(2f, 1f, 0f), new System.Numerics.Vector3(-2f, 0f, 1f) };
        Assert.Equal(24, mesh.TriangleCount);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            // A box has 12 triangles, or 36 indices, and parts are expected in the order they were
            // added: index 33 belongs to the box, index 36 to the mirrored cube.
            var centre = centres[t < 36 ? 0 : 1];
            var face = System.Numerics.Vector3.Cross(b - a, c - a);
            // The cross product points to the side from which the corners run counter-clockwise. A
            // positive dot product with the line from the part's centre to the triangle's middle
            // means that side is the outer one. A triangle without area gives 0 and fails too.
            Assert.True(System.Numerics.Vector3.Dot(face, ((a + b + c) / 3f) - centre) > 0f, $"triangle {t / 3} faces in");
            Assert.True(System.Numerics.Vector3.Dot(face, mesh.Normals[mesh.Indices[t]]) > 0f, $"triangle {t / 3} disagrees with its normal");
        }
    }

    /// <summary>
    /// Different fingerprints prove different meshes, but equal ones do not prove equal meshes: the
    /// string holds the vertex count, upper bounds, number of distinct colour hashes and one middle
    /// vertex colour. A new skin that differs in none of these fails the pool test. The mesh must
    /// have at least one vertex.
    /// </summary>
    private static string Fingerprint(Mesh m) =>
        $"{m.VertexCount}:{m.BoundsMax}:{m.Colors.Select(c => c.GetHashCode()).Distinct().Count()}:{m.Colors[m.VertexCount / 2]}";
}
