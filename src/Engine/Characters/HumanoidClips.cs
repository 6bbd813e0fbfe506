/*
 * Turns tables of Euler angles into looping and one-shot clips whose tracks are addressed by bone
 * path, then wires most of them into a state machine. Each Make method starts a Keys builder,
 * chains calls that add keys to its one clip, and hands that clip back. All gathers the clips by
 * name, and CreateController takes its states from that dictionary. Paths only reach a skeleton
 * whose object names and nesting match those HumanoidBuilder.CreateSkeleton makes. Throw starts
 * and ends on the first pose of HandIdle, so a change to that pose belongs in both.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Characters;

/// <summary>
/// The humanoid's animation clips, made in code as keyframed bone rotations (and a few pelvis heights). Bone
/// paths are below the animated object, by default the model that holds the "Armature". A hanging limb swings
/// forward under a negative x rotation; the right arm lifts sideways under a positive z rotation.
/// </summary>
public static class HumanoidClips
{
    /// <summary>
    /// Each name serves as the clip's own name and its key in All; those given a state use it there
    /// too, and Hit is also the trigger parameter. CreateController looks clips up by these
    /// constants, so a clip missing from All throws there.
    /// </summary>
    public const string Idle = "Idle", Walk = "Walk", Aim = "Aim", Attack = "Attack", Taunt1 = "Taunt1", Taunt2 = "Taunt2", Taunt3 = "Taunt3",
        Happy = "Happy", Hit = "Hit", HandIdle = "HandIdle", Throw = "Throw";

    /// <summary>Path of a bone below the model ("Armature/Pelvis/Spine/...").</summary>
    public static string PathOf(HumanBone bone)
    {
        // Walks from the bone up to the pelvis and then flips the list. ForeArmR is 8, so the walk
        // visits 8, 7, 2, 1, 0 and gives Armature/Pelvis/Spine/Chest/UpperArm_R/ForeArm_R.
        var names = new List<string>();
        // Must stay equal to HumanoidBuilder's parent table, in HumanBone order: the transforms
        // are nested by that one, and a difference would make paths that lead to no bone. The -1
        // of the pelvis ends the loop.
        int[] parents = { -1, 0, 1, 2, 2, 4, 5, 2, 7, 8, 0, 10, 0, 12 };
        for (int b = (int)bone; b >= 0; b = parents[b]) names.Add(HumanoidBuilder.BoneNames[b]);
        names.Add("Armature");
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>Every clip by name, for a rig (pelvis heights follow its size).</summary>
    public static Dictionary<string, AnimationClip> All(HumanoidRig rig) => new()
    {
        [Idle] = MakeIdle(), [Walk] = MakeWalk(rig), [Aim] = MakeAim(), [Attack] = MakeAttack(), [Taunt1] = MakeTaunt1(),
        [Taunt2] = MakeTaunt2(rig), [Taunt3] = MakeTaunt3(), [Happy] = MakeHappy(rig), [Hit] = MakeHit(), [HandIdle] = MakeHandIdle(), [Throw] = MakeThrow(),
    };

    /// <summary>
    /// A controller with the character states by name (Idle first), and a "Hit" trigger that plays the hit
    /// reaction from any state and then returns to the state it interrupted.
    /// </summary>
    public static AnimatorController CreateController(HumanoidRig rig)
    {
        // Makes a fresh set of clips on each call, so controllers do not share them. HandIdle and
        // Throw get no state below and are reached through All or their own Make methods.
        var clips = All(rig);
        var c = new AnimatorController(rig.Style.name + " Controller") { defaultState = Idle };
        foreach (var n in new[] { Idle, Walk, Aim, Attack, Taunt1, Taunt2, Taunt3, Happy, Hit }) c.AddState(n, clips[n]);
        c.AddParameter(Hit, AnimatorParameterType.Trigger);
        c.AddAnyStateTransition(Hit, AnimatorCondition.If(Hit));
        // The any-state transition only leads into Hit, and its clip does not loop, so this is the
        // one way out of that state.
        c.AddReturnTransition(Hit).WithExitTime(1f);
        return c;
    }

    /// <summary>
    /// Fluent builder around a single clip: each method adds keys in place and returns the same
    /// builder, so chained calls fill one clip and the order of bones in a chain is free.
    /// </summary>
    sealed class Keys
    {
        public readonly AnimationClip Clip;
        public Keys(string name, float length, bool loop) => Clip = new AnimationClip(name, length, loop);

        // Rotation keys of one bone at evenly spaced times over the clip, the last equal to the first when looping.
        public Keys Rot(HumanBone bone, params Vector3[] eulers)
        {
            int n = eulers.Length;
            for (int i = 0; i < n; i++)
            {
                // Spreads the keys from 0 to the clip's length inclusive: five keys over 0.8 fall
                // at 0, 0.2, 0.4, 0.6 and 0.8. A single key is put at 0, because the division
                // would be 0 / 0 and give NaN. With no keys the loop adds nothing.
                float t = n == 1 ? 0f : Clip.length * i / (n - 1);
                Clip.AddRotationKey(PathOf(bone), t, eulers[i]);
            }
            return this;
        }

        /// <summary>
        /// For uneven timing: times are in the clip's own time unit and passed on unchanged, so
        /// callers keep them within its length. In a looping clip the last key should sit at the
        /// full length and repeat the first, or the pose jumps at the wrap.
        /// </summary>
        public Keys RotAt(HumanBone bone, params (float T, Vector3 Euler)[] keys)
        {
            foreach (var (t, e) in keys) Clip.AddRotationKey(PathOf(bone), t, e);
            return this;
        }

        public Keys Pelvis(HumanoidRig rig, params float[] lift)
        {
            // Position keys replace the bone's local position, so the rest height is added to each
            // lift; a bare lift would drop the hips to the armature's origin. At height 1.8 the
            // rest is 0.84, and a lift of 0.06 keys 0.90.
            var rest = rig.LocalPositions[(int)HumanBone.Pelvis];
            int n = lift.Length;
            for (int i = 0; i < n; i++)
                Clip.AddPositionKey(PathOf(HumanBone.Pelvis), n == 1 ? 0f : Clip.length * i / (n - 1), rest + new Vector3(0, lift[i], 0));
            return this;
        }
    }

    static Vector3 E(float x, float y = 0, float z = 0) => new(x, y, z);

    // Arms relaxed a little away from the body.
    static readonly Vector3 ArmRestR = E(0, 0, 8), ArmRestL = E(0, 0, -8);

    public static AnimationClip MakeIdle() => new Keys(Idle, 2f, true)
        .Rot(HumanBone.Spine, E(0), E(-2), E(0))
        .Rot(HumanBone.Chest, E(0), E(-2), E(0))
        .Rot(HumanBone.Head, E(0), E(3, 4), E(0))
        .Rot(HumanBone.UpperArmR, ArmRestR, ArmRestR + E(0, 0, 4), ArmRestR)
        .Rot(HumanBone.UpperArmL, ArmRestL, ArmRestL + E(0, 0, -4), ArmRestL)
        .Rot(HumanBone.ForeArmR, E(-10), E(-14), E(-10))
        .Rot(HumanBone.ForeArmL, E(-10), E(-14), E(-10)).Clip;

    /// <summary>
    /// The right limbs use the left ones' keys shifted by half a cycle, 0.4, so edit both sides
    /// together. Each arm swings against the leg on its side: at 0 the left thigh is forward at -28
    /// while the left arm is back at +22. The pelvis rises at 0.2 and 0.6, when the thighs pass
    /// each other.
    /// </summary>
    public static AnimationClip MakeWalk(HumanoidRig rig)
    {
        var k = new Keys(Walk, 0.8f, true)
            .Rot(HumanBone.ThighL, E(-28), E(0), E(28), E(0), E(-28))
            .Rot(HumanBone.ThighR, E(28), E(0), E(-28), E(0), E(28))
            .Rot(HumanBone.ShinL, E(5), E(10), E(45), E(25), E(5))
            .Rot(HumanBone.ShinR, E(45), E(25), E(5), E(10), E(45))
            .Rot(HumanBone.UpperArmL, ArmRestL + E(22), ArmRestL, ArmRestL + E(-22), ArmRestL, ArmRestL + E(22))
            .Rot(HumanBone.UpperArmR, ArmRestR + E(-22), ArmRestR, ArmRestR + E(22), ArmRestR, ArmRestR + E(-22))
            .Rot(HumanBone.ForeArmL, E(-25), E(-15), E(-30), E(-15), E(-25))
            .Rot(HumanBone.ForeArmR, E(-30), E(-15), E(-25), E(-15), E(-30))
            .Rot(HumanBone.Spine, E(4, 6), E(4), E(4, -6), E(4), E(4, 6))
            .Rot(HumanBone.Head, E(-4, -4), E(-4), E(-4, 4), E(-4), E(-4, -4))
            .Pelvis(rig, 0f, 0.03f, 0f, 0.03f, 0f);
        // Walking speed, so a cut mid-stride keeps its forward motion.
        float step = 0.6f * rig.Style.height / 1.8f;
        k.Clip.AddRootMotionKey(0f, Vector3.Zero);
        // One cycle covers two steps along +z, the model's forward. At height 1.8 a step is 0.6,
        // so 1.2 units in 0.8, a speed of 1.5. The key time repeats the clip length given above
        // and must change with it.
        k.Clip.AddRootMotionKey(0.8f, new Vector3(0, 0, 2f * step));
        return k.Clip;
    }

    /// <summary>
    /// The spine's turn of -12 is nearly undone by the head's +10, so the face stays close to
    /// forward while the torso turns. Tracks with three equal keys just hold a staggered stance.
    /// </summary>
    public static AnimationClip MakeAim() => new Keys(Aim, 1.2f, true)
        .Rot(HumanBone.UpperArmR, E(-82, 0, 4), E(-85, 0, 4), E(-82, 0, 4))
        .Rot(HumanBone.ForeArmR, E(-8), E(-10), E(-8))
        .Rot(HumanBone.UpperArmL, E(-60, 0, 22), E(-62, 0, 22), E(-60, 0, 22))
        .Rot(HumanBone.ForeArmL, E(-40), E(-42), E(-40))
        .Rot(HumanBone.Spine, E(0, -12), E(-1, -12), E(0, -12))
        .Rot(HumanBone.Head, E(4, 10), E(4, 10), E(4, 10))
        .Rot(HumanBone.ThighL, E(-8), E(-8), E(-8))
        .Rot(HumanBone.ThighR, E(10), E(10), E(10)).Clip;

    /// <summary>
    /// Wind-up to 0.3, a strike in the next 0.15 as the right arm drops from -160 to -20, then a
    /// slower recovery to the starting pose at 0.7. The left arm has no key at 0.3, so it swings
    /// back in one sweep up to the strike.
    /// </summary>
    public static AnimationClip MakeAttack() => new Keys(Attack, 0.7f, true)
        .RotAt(HumanBone.UpperArmR, (0f, E(-40, 0, 10)), (0.3f, E(-160, 0, 10)), (0.45f, E(-20, 0, 5)), (0.7f, E(-40, 0, 10)))
        .RotAt(HumanBone.ForeArmR, (0f, E(-30)), (0.3f, E(-60)), (0.45f, E(-5)), (0.7f, E(-30)))
        .RotAt(HumanBone.Spine, (0f, E(0)), (0.3f, E(-8, -15)), (0.45f, E(14, 10)), (0.7f, E(0)))
        .RotAt(HumanBone.UpperArmL, (0f, ArmRestL + E(-20)), (0.45f, ArmRestL + E(20)), (0.7f, ArmRestL + E(-20)))
        .RotAt(HumanBone.ThighL, (0f, E(-15)), (0.7f, E(-15)))
        .RotAt(HumanBone.ThighR, (0f, E(12)), (0.7f, E(12))).Clip;

    // Both arms up, waving.
    public static AnimationClip MakeTaunt1() => new Keys(Taunt1, 1.0f, true)
        .Rot(HumanBone.UpperArmR, E(0, 0, 150), E(0, 0, 120), E(0, 0, 150))
        .Rot(HumanBone.UpperArmL, E(0, 0, -120), E(0, 0, -150), E(0, 0, -120))
        .Rot(HumanBone.ForeArmR, E(0, 0, 20), E(0, 0, -20), E(0, 0, 20))
        .Rot(HumanBone.ForeArmL, E(0, 0, 20), E(0, 0, -20), E(0, 0, 20))
        .Rot(HumanBone.Head, E(0, 0, 8), E(0, 0, -8), E(0, 0, 8)).Clip;

    // Fist pumps with a hop.
    public static AnimationClip MakeTaunt2(HumanoidRig rig) => new Keys(Taunt2, 0.6f, true)
        .Rot(HumanBone.UpperArmR, E(-20, 0, 40), E(-30, 0, 160), E(-20, 0, 40))
        .Rot(HumanBone.ForeArmR, E(-110), E(-20), E(-110))
        .Rot(HumanBone.UpperArmL, ArmRestL + E(-30), ArmRestL + E(-40), ArmRestL + E(-30))
        .Rot(HumanBone.ForeArmL, E(-90), E(-90), E(-90))
        .Rot(HumanBone.ThighL, E(-10), E(-25), E(-10))
        .Rot(HumanBone.ThighR, E(-10), E(-25), E(-10))
        .Rot(HumanBone.ShinL, E(15), E(35), E(15))
        .Rot(HumanBone.ShinR, E(15), E(35), E(15))
        .Pelvis(rig, -0.03f, 0.06f, -0.03f).Clip;

    // Side-to-side sway with the arms out.
    public static AnimationClip MakeTaunt3() => new Keys(Taunt3, 1.2f, true)
        .Rot(HumanBone.Pelvis, E(0, 0, 8), E(0, 0, -8), E(0, 0, 8))
        .Rot(HumanBone.Spine, E(0, 0, -12), E(0, 0, 12), E(0, 0, -12))
        .Rot(HumanBone.UpperArmR, E(0, 0, 70), E(0, 0, 95), E(0, 0, 70))
        .Rot(HumanBone.UpperArmL, E(0, 0, -95), E(0, 0, -70), E(0, 0, -95))
        .Rot(HumanBone.ForeArmR, E(0, 0, 30), E(0, 0, 0), E(0, 0, 30))
        .Rot(HumanBone.ForeArmL, E(0, 0, 0), E(0, 0, -30), E(0, 0, 0))
        .Rot(HumanBone.Head, E(0, 0, 10), E(0, 0, -10), E(0, 0, 10)).Clip;

    // A rescued hostage jumping for joy.
    public static AnimationClip MakeHappy(HumanoidRig rig) => new Keys(Happy, 0.5f, true)
        .Rot(HumanBone.UpperArmR, E(-10, 0, 150), E(-10, 0, 165), E(-10, 0, 150))
        .Rot(HumanBone.UpperArmL, E(-10, 0, -150), E(-10, 0, -165), E(-10, 0, -150))
        .Rot(HumanBone.ForeArmR, E(-20), E(-5), E(-20))
        .Rot(HumanBone.ForeArmL, E(-20), E(-5), E(-20))
        .Rot(HumanBone.ThighL, E(-20), E(0), E(-20))
        .Rot(HumanBone.ThighR, E(-20), E(0), E(-20))
        .Rot(HumanBone.ShinL, E(40), E(5), E(40))
        .Rot(HumanBone.ShinR, E(40), E(5), E(40))
        .Rot(HumanBone.Head, E(-10), E(-15), E(-10))
        .Pelvis(rig, -0.06f, 0.12f, -0.06f).Clip;

    // A flinch backwards that settles again.
    public static AnimationClip MakeHit() => new Keys(Hit, 0.4f, false)
        .RotAt(HumanBone.Spine, (0f, E(0)), (0.1f, E(14)), (0.4f, E(0)))
        .RotAt(HumanBone.Chest, (0f, E(0)), (0.1f, E(8)), (0.4f, E(0)))
        .RotAt(HumanBone.Head, (0f, E(0)), (0.1f, E(18, 0, 6)), (0.4f, E(0)))
        .RotAt(HumanBone.UpperArmR, (0f, ArmRestR), (0.1f, ArmRestR + E(-30, 0, 20)), (0.4f, ArmRestR))
        .RotAt(HumanBone.UpperArmL, (0f, ArmRestL), (0.1f, ArmRestL + E(-30, 0, -20)), (0.4f, ArmRestL)).Clip;

    // The player's throwing arm holding the disc in front, breathing.
    public static AnimationClip MakeHandIdle() => new Keys(HandIdle, 1.6f, true)
        .Rot(HumanBone.UpperArmR, E(-55, -20, 15), E(-58, -20, 15), E(-55, -20, 15))
        .Rot(HumanBone.ForeArmR, E(-50, 0, 0), E(-53, 0, 0), E(-50, 0, 0))
        .Rot(HumanBone.HandR, E(0, 0, -10), E(-3, 0, -10), E(0, 0, -10)).Clip;

    // Wind up across the body, then whip out flat.
    public static AnimationClip MakeThrow() => new Keys(Throw, 0.45f, false)
        .RotAt(HumanBone.UpperArmR, (0f, E(-55, -20, 15)), (0.15f, E(-80, -70, 20)), (0.3f, E(-85, 40, 30)), (0.45f, E(-55, -20, 15)))
        .RotAt(HumanBone.ForeArmR, (0f, E(-50)), (0.15f, E(-100)), (0.3f, E(-5)), (0.45f, E(-50)))
        .RotAt(HumanBone.HandR, (0f, E(0, 0, -10)), (0.15f, E(0, -40, -10)), (0.3f, E(0, 30, -10)), (0.45f, E(0, 0, -10))).Clip;
}
