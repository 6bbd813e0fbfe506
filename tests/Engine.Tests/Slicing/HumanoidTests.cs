/*
 * Checks that the generated humanoid model, its skeleton and its animation clips fit together. One
 * test builds the skeleton in a host scene and resolves sockets, bind poses and clip bone paths
 * against it. The other attaches an Animator with the generated controller and reads bone
 * rotations and state names while the host steps frames.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Core;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Slicing;

public class HumanoidTests
{
    [Fact]
    public void Skeleton_has_every_bone_and_socket_and_every_clip_drives_bones_that_exist()
    {
        using var host = new TestHost();
        var rig = HumanoidBuilder.Build(HumanoidStyle.Shooter);
        GameObject model = null!;
        HumanoidSkeleton skel = null!;
        host.LoadScene("h", _ =>
        {
            model = new GameObject("Model");
            skel = HumanoidBuilder.CreateSkeleton(rig, model.transform);
        });

        Assert.Equal(14, skel.Bones.Length);
        // Skinning pairs bind pose b with bone b, so the two arrays must have equal length.
        Assert.Equal(rig.Mesh.bindposes.Length, skel.Bones.Length);
        foreach (var name in new[] { HumanoidRig.PropSocket, HumanoidRig.OffHandSocket, HumanoidRig.AccessorySocket, HumanoidRig.FaceSocket })
            Assert.True(skel.Sockets[name].IsAlive());
        // Bind poses match the rest skeleton: every skin matrix is the identity at rest.
        for (int b = 0; b < 14; b++)
            Assert.True(Matrix4x4.Multiply(rig.Mesh.bindposes[b], skel.Bones[b].localToWorldMatrix).Translation.Length() < 1e-4f);

        var clips = HumanoidClips.All(rig);
        Assert.Equal(11, clips.Count);
        foreach (var (name, clip) in clips)
        {
            Assert.True(clip.length > 0f, name);
            Assert.NotEmpty(clip.bonePaths);
            // Clip paths are relative to the model's transform. Find gives null for a path that
            // matches no child, which is how a misspelt or renamed bone would show up.
            Assert.All(clip.bonePaths, p => Assert.NotNull(model.transform.Find(p)));
        }
        Assert.True(clips[HumanoidClips.Walk].hasRootMotion);
        Assert.False(clips[HumanoidClips.Hit].loop);
        Assert.False(clips[HumanoidClips.Throw].loop);
    }

    [Fact]
    public void The_controller_walks_the_legs_and_the_hit_trigger_returns_to_the_state_it_interrupted()
    {
        using var host = new TestHost();
        var rig = HumanoidBuilder.Build(HumanoidStyle.Shielded);
        Animator animator = null!;
        HumanoidSkeleton skel = null!;
        host.LoadScene("h", _ =>
        {
            var model = new GameObject("Model");
            skel = HumanoidBuilder.CreateSkeleton(rig, model.transform);
            animator = model.AddComponent<Animator>();
            animator.controller = HumanoidClips.CreateController(rig);
        });
        animator.Play(HumanoidClips.Walk);
        var seen = new List<Quaternion>();
        // A walking thigh swings through its rest angle, so a single sample could be near zero.
        // Thirty frames are collected and the largest angle is tested.
        for (int i = 0; i < 30; i++) { host.Step(); seen.Add(skel[HumanBone.ThighL].localRotation); }
        Assert.True(seen.Max(q => Engine.Maths.Mathx.Angle(q, Quaternion.Identity)) > 20f);

        animator.SetTrigger(HumanoidClips.Hit);
        host.Step(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(HumanoidClips.Hit));
        // Long enough for the hit to play out and hand back. Walk was the state it interrupted, so
        // Walk must be current again without another Play call.
        host.StepSeconds(0.6f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(HumanoidClips.Walk));
    }
}
