/*
 * Runs character joints through a simulated scene on a TestHost that each test creates and steps
 * by hand. The ragdoll test stores a reference pose for each joint, compares stretch and swing
 * with it after each step, and asserts once the loop is over. The chain test hangs two boxes below
 * a kinematic one, destroys the middle one and follows the fall of the last. Reference values have
 * to be read before stepping, because the measurements are relative to them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Xunit;

namespace Engine.Tests.Simulation;

using Physics = Engine.Physics.Physics;

public class JointTests
{
    /// <summary>
    /// AnchorInParent and Rest stay fixed once set. MaxStretch and MaxSwing only grow, while Swing
    /// is overwritten per frame and so ends up holding the final pose.
    /// </summary>
    sealed class JointWatch
    {
        public required CharacterJoint Joint;
        public required Rigidbody Parent;
        public Vector3 AnchorInParent;    // the joint point as seen from the parent body
        public Quaternion Rest;           // child rotation relative to the parent at the start
        public float MaxStretch;
        public float MaxSwing;
        public float Swing;
    }

    /// <summary>
    /// The inverse cancels the parent's own rotation, so a pair that tumbles as one rigid piece
    /// keeps the same result.
    /// </summary>
    static Quaternion Relative(CharacterJoint j, Rigidbody parent) =>
        Quaternion.Inverse(parent.transform.rotation) * j.transform.rotation;

    [Fact]
    public void Ragdoll_dropped_from_three_metres_stays_connected_and_within_its_limits()
    {
        using var host = new TestHost();
        Rigidbody[] bodies = null!;
        CharacterJoint[] joints = null!;
        host.LoadScene("r", _ =>
        {
            Build.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            (bodies, joints) = Build.Ragdoll(new Vector3(0, 3, 0));
        });
        Assert.Equal(11, bodies.Length);
        Assert.Equal(10, joints.Length);
        // Index 1 is the spine, 15 kg of the default 60, so taken alone this impulse adds about
        // 1.33 m/s along x and 0.67 m/s along z.
        bodies[1].AddForce(new Vector3(20, 0, 10), ForceMode.Impulse);
        var watch = joints.Select(j => new JointWatch
        {
            Joint = j,
            Parent = j.connectedBody!,
            AnchorInParent = j.connectedBody!.transform.InverseTransformPoint(j.transform.TransformPoint(j.anchor)),
            Rest = Relative(j, j.connectedBody!),
        }).ToArray();

        for (int frame = 0; frame < 300; frame++)
        {
            host.Step();
            foreach (var w in watch)
            {
                var own = w.Joint.transform.TransformPoint(w.Joint.anchor);
                var theirs = w.Parent.transform.TransformPoint(w.AnchorInParent);
                // Both points are the same joint seen from either body, so their distance is zero
                // while the joint holds exactly.
                w.MaxStretch = MathF.Max(w.MaxStretch, Vector3.Distance(own, theirs));
                // Swing: how far the twist axis turned away from where the parent carries it.
                var turn = Quaternion.Inverse(w.Rest) * Relative(w.Joint, w.Parent);
                // A pure twist leaves its own axis in place, so only swing changes axisNow.
                var axisNow = Vector3.Transform(w.Joint.axis, turn);
                // Rounding can push the dot product just past 1, where Acos returns NaN; the clamp
                // prevents that.
                float swing = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(axisNow), Vector3.Normalize(w.Joint.axis)), -1f, 1f)) * 180f / MathF.PI;
                w.MaxSwing = MathF.Max(w.MaxSwing, swing);
                w.Swing = swing;
            }
        }

        foreach (var b in bodies)
        {
            var p = b.transform.position;
            // One NaN or infinite component makes the whole sum non-finite, so a single check
            // covers all three.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{b.name} at {p}");
            Assert.True(p.Y > -0.05f && p.Y < 1.5f, $"{b.name} rests on the floor, y = {p.Y}");
        }
        var report = string.Join(", ", watch.Select(w => $"{w.Joint.name} {w.MaxStretch:F3}m {w.MaxSwing:F0}/{w.Swing:F0}deg"));
        foreach (var w in watch)
        {
            Assert.True(w.Joint.isConnected);
            Assert.True(w.MaxStretch < 0.08f, report);
            // Shins and forearms have swing limits of 0, so they may peak below 30 degrees and
            // must finish below 5.
            float limit = MathF.Max(w.Joint.swing1Limit.limit, w.Joint.swing2Limit.limit);
            // Limits are soft: the landing may push a limb past its limit for a moment, never far, and it comes back.
            Assert.True(w.MaxSwing < limit + 30f, report);
            Assert.True(w.Swing < limit + 5f, report);
        }
    }

    [Fact]
    public void Removing_a_body_removes_its_joints_and_frees_what_hung_on_it()
    {
        using var host = new TestHost();
        Rigidbody anchor = null!, middle = null!, end = null!;
        CharacterJoint upperJoint = null!, lowerJoint = null!;
        host.LoadScene("c", _ =>
        {
            anchor = Build.Body(Build.Box("anchor", new Vector3(0, 10, 0), new Vector3(0.2f, 0.2f, 0.2f)), kinematic: true);
            middle = Build.Body(Build.Box("middle", new Vector3(0, 9, 0), new Vector3(0.2f, 0.2f, 0.2f)));
            end = Build.Body(Build.Box("end", new Vector3(0, 8, 0), new Vector3(0.2f, 0.2f, 0.2f)));
            upperJoint = middle.gameObject.AddComponent<CharacterJoint>();
            upperJoint.connectedBody = anchor;
            // One unit above the middle box at y = 9 is the centre of the anchor box at y = 10;
            // the lower joint meets the middle box likewise.
            upperJoint.anchor = new Vector3(0, 1, 0);
            lowerJoint = end.gameObject.AddComponent<CharacterJoint>();
            lowerJoint.connectedBody = middle;
            lowerJoint.anchor = new Vector3(0, 1, 0);
        });
        host.StepSeconds(1f);
        Assert.True(upperJoint.isConnected && lowerJoint.isConnected);
        Assert.InRange(end.position.Y, 7.9f, 8.1f);

        // The lower joint sits on the end box, which survives; only its connected body goes away.
        EngineObject.Destroy(middle.gameObject);
        host.Step();
        Assert.False(lowerJoint.isConnected);
        float y0 = end.position.Y;
        host.StepSeconds(0.5f);
        // From rest, 0.5 s at 9.81 m/s² covers about 1.23 m, so more than 1 m means nothing holds
        // the box.
        Assert.True(y0 - end.position.Y > 1f, "the end falls freely instead of hanging on the world");
        host.StepSeconds(0.5f);
        Assert.False(lowerJoint.isConnected);
    }
}
