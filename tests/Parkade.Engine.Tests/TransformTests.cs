/*
 * Checks how a transform combines its local pose with those of its parents, in position, rotation,
 * scale and the stamp that tells of changes. Root makes a host with an empty scene and a parent
 * with one child. No test here runs a frame, so a pose has to be right as soon as it is set. Near
 * compares by distance, since float rotations do not come back exact. Angles are in degrees, and
 * an unturned object faces +z.
 */
using System.Numerics;
using Parkade.Engine.Core;
using Parkade.Engine.Tests.Support;

namespace Parkade.Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    private static SceneObject Root(out SceneObject child)
    {
        var world = new TestWorld(("Main", s => { }));
        var root = world.Host.CreateObject("root");
        child = root.CreateChild("child");
        return root;
    }

    // Caches of world poses (the physics statics, the renderer's batches) trust the chain stamp:
    // it must grow with every change that can move an object, a change of parent included, even
    // from a much-moved parent to a fresh one.
    [Fact]
    public void The_chain_stamp_grows_with_every_change_that_can_move_an_object()
    {
        var root = Root(out var child);
        var grandchild = child.CreateChild("grandchild");
        var fresh = root.Host.CreateObject("fresh");
        var seen = new List<long> { grandchild.Transform.ChainStamp() };
        // Compares with the last stamp taken, so the stamps have to rise from each change to the
        // next, not merely differ from the first.
        void Changed(string what)
        {
            long now = grandchild.Transform.ChainStamp();
            Assert.True(now > seen[^1], $"{what}: the stamp went from {seen[^1]} to {now}");
            seen.Add(now);
        }
        // Fifty changes put child far ahead of fresh; a stamp that only summed the counts along
        // the chain would fall when grandchild moves under fresh.
        for (int i = 0; i < 50; i++) child.Transform.LocalPosition += Vector3.UnitX;
        Changed("the parent moved");
        root.Transform.LocalEuler = new Vector3(0, 30, 0);
        Changed("the grandparent turned");
        grandchild.Transform.LocalScale = new Vector3(2);
        Changed("it was scaled");
        grandchild.SetParent(fresh);
        Changed("it moved under a fresh parent");
        grandchild.SetParent(child);
        Changed("it went back");
        // Grandchild keeps its own parent here; the change one level up still has to reach its
        // stamp.
        child.SetParent(null);
        Changed("its parent left the grandparent");
        long still = grandchild.Transform.ChainStamp();
        // Reading a world pose is no change. If it raised the stamp, a cache that trusts the stamp
        // would be out of date after each read.
        _ = grandchild.Transform.Position;
        Assert.Equal(still, grandchild.Transform.ChainStamp());
    }

    [Fact]
    public void Children_follow_the_parent_pose_and_world_setters_round_trip()
    {
        var root = Root(out var child);
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        root.Transform.LocalEuler = new Vector3(0, 90, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Turned right by 90°, forward (+z) becomes +x; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        child.Transform.SetWorldPose(new Vector3(3, 4, 5), Rotations.FromEuler(0, 45, 0));
        Near(new Vector3(3, 4, 5), child.Transform.Position);
        Near(new Vector3(0, 45, 0), child.Transform.Euler);
        // The parent is turned by 90°, so a world heading of 45° is held as 45 - 90 = -45°.
        Near(new Vector3(0, -45, 0), child.Transform.LocalEuler);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, -120, 0)]
    [InlineData(0, 0, 75)]
    [InlineData(20, 135, -40)]
    [InlineData(-60, 10, 170)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        // q and -q are the same rotation, so the sign of the dot product is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Rotations.ToEuler(q)}");
        // The angles have to come back too, not just the rotation. The rows keep x within ±90°, as
        // beyond it another triple gives the same rotation.
        Near(new Vector3(x, y, z), Rotations.ToEuler(q), 0.01f);
    }

    [Fact]
    public void Turning_about_own_axes_and_reparenting_keep_what_they_should()
    {
        var root = Root(out var child);
        child.Transform.Rotate(new Vector3(0, 90, 0));
        // About the world's x axis this turn would leave forward at +x, where the first turn put
        // it.
        child.Transform.Rotate(new Vector3(-90, 0, 0));
        // Pitched up about its own (already turned) right axis: nose to the sky.
        Near(Vector3.UnitY, child.Transform.Forward);
        root.Transform.LocalPosition = new Vector3(0, 5, 0);
        child.Transform.LocalPosition = Vector3.Zero;
        // Leaving the parent keeps the world pose, so the local position becomes (0, 5, 0) instead
        // of staying zero.
        child.SetParent(null);
        Near(new Vector3(0, 5, 0), child.Transform.Position);
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
        // Child has to be under root again, or the next call would be an allowed move and not a
        // loop.
        child.SetParent(root);
        Assert.Throws<InvalidOperationException>(() => root.SetParent(child));
    }
}
