/*
 * Exercises the runner level's gameplay pieces and level-building tools inside a headless engine
 * host. Most tests create an ExtrasWorld, build their objects inside its Load callback, and then
 * drive the scene by firing bus signals, moving transforms or calling a component directly, with
 * host steps wherever the effect needs frames. They read results from the components, the stored
 * score, or the completion and progress lists that ExtrasWorld fills. The last two classes load
 * ready-made check scenes through LevelFixture instead, so they cover the pieces working together.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Effects;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Tobrin;
using Tobrin_Runner;
using Xunit;

namespace Game.Tests.Extras;

/// <summary>
/// Each test starts from Layout, whose stages start at z 10, 12 and 16 with the end piece at 22.
/// The z values passed to CheckStage only make sense against those numbers, so changing a scale or
/// the generator's position means recalculating them.
/// </summary>
public class StagesGeneratorTests
{
    /// <summary>
    /// Indexed in step with the stage records: stage 1 is green, so its red and blue channels are
    /// zero until something whitens it. The flash test depends on that.
    /// </summary>
    static readonly Color[] Colours = { Color.red, Color.green, Color.blue };

    /// <summary>A generator at z 10 with stages of scale 1, 2 and 3 and multipliers 2, 3 and 5 (or none).</summary>
    static StagesGenerator Layout(ExtrasWorld w, bool empty = false)
    {
        // Assigned inside the build callback, which has run by the time Load returns, so the
        // null-forgiving initialiser is never what the caller receives.
        StagesGenerator gen = null!;
        w.Load(_ =>
        {
            // The label and mesh are children of the template, so each laid-out stage has its own
            // pair and the tests can check scale and label position per stage.
            var template = GameObject.CreateTemplate("Stage");
            var stage = template.AddComponent<StageLevelBlock>();
            var mesh = new GameObject("Mesh", template.transform);
            mesh.transform.localScale = new Vector3(4f, 0.5f, 1f);
            stage.stageMesh = mesh.transform;
            stage.meshRenderer = mesh.AddComponent<MeshRenderer>();
            // Two materials are needed because the stage colour is expected in slot 1; with a
            // single material, the index used by the colour assertions would not exist.
            stage.meshRenderer.sharedMaterials = new Material?[] { new Material(Shader.Find(BuiltinShaders.Toon)!), new Material(Shader.Find(BuiltinShaders.Toon)!) };
            var text = new GameObject("Text", template.transform);
            stage.stageText = text.AddComponent<TextLabel>();

            var go = new GameObject("Stages");
            go.transform.position = new Vector3(1f, 2f, 10f);
            gen = go.AddComponent<StagesGenerator>();
            gen.stageTemplate = stage;
            gen.endTemplate = GameObject.CreateTemplate("End");
            // Leaves both templates assigned but adds no records, so the empty case differs from
            // the normal one in its data alone.
            if (empty) return;
            int[] mult = { 2, 3, 5 };
            // Records are added before Load steps the host, because the stages must already be
            // laid out when Load returns. Scales come out as 1, 2 and 3.
            for (int i = 0; i < 3; i++)
                gen.stageMultipliersData.Add(new StageMultiplier { multiplier = mult[i], scale = i + 1, color = Colours[i] });
        });
        return gen;
    }

    /// <summary>
    /// Checks the layout arithmetic: each stage starts where the previous one ended, and a stage
    /// covers twice its scale. From z 10 that gives 10 + 2*1 = 12, then 12 + 2*2 = 16.
    /// </summary>
    [Fact]
    public void Stages_are_laid_out_twice_their_scale_apart_with_the_end_piece_after_the_last()
    {
        using var w = new ExtrasWorld();
        var gen = Layout(w);

        Assert.Equal(new[] { 10f, 12f, 16f }, gen.Stages.Select(s => s.transform.position.Z));
        Assert.All(gen.Stages, s => Assert.Equal(new Vector3(1f, 2f, s.transform.position.Z), s.transform.position));
        Assert.Equal(new[] { "X2", "X3", "X5" }, gen.Stages.Select(s => s.stageText!.text));
        Assert.Equal(new[] { 1f, 2f, 3f }, gen.Stages.Select(s => s.ZLength));
        // Only the z component follows the scale; the template's 4 by 0.5 cross-section has to
        // survive.
        Assert.Equal(new[] { new Vector3(4f, 0.5f, 1f), new Vector3(4f, 0.5f, 2f), new Vector3(4f, 0.5f, 3f) }, gen.Stages.Select(s => s.StageMesh!.localScale));
        // The label moves ahead by the stage's scale along world z.
        Assert.Equal(new[] { 11f, 14f, 19f }, gen.Stages.Select(s => s.stageText!.transform.position.Z));
        Assert.Equal(new[] { false, false, true }, gen.Stages.Select(s => s.LastStage));
        Assert.Equal(Colours, gen.Stages.Select(s => s.meshRenderer!.materials[1]!.color));
        // Matched by prefix, so a suffix added to the instance name does no harm, while Single
        // also fails if the end piece is created more than once or under another parent.
        var end = gen.transform.Single(c => c.name.StartsWith("End"));
        // The last stage starts at 16 and has scale 3, so the end piece belongs at 16 + 2*3 = 22.
        Assert.Equal(22f, end.position.Z);
        Assert.Equal(Quaternion.Identity, end.rotation);
    }

    /// <summary>
    /// Stage 0 covers z 10 to 12, stage 1 covers 12 to 16 and stage 2 everything beyond 16. With a
    /// score of 10, z 13 gives 10*3 = 30, while z 12 still gives 10*2 = 20. A stage of -1 means
    /// that no stage matches.
    /// </summary>
    [Theory]
    [InlineData(13f, 1)]
    [InlineData(12f, 0)]   // a boundary counts for the earlier stage
    [InlineData(9f, -1)]   // before the first stage
    [InlineData(100f, 2)]  // the last stage has no upper bound
    public void CheckStage_multiplies_the_score_by_the_stage_under_the_player_once(float z, int stage)
    {
        using var w = new ExtrasWorld();
        var gen = Layout(w);
        w.Storage.CurrentScore = 10;

        gen.CheckStage(new Vector3(0f, 0f, z));

        int[] mult = { 2, 3, 5 };
        Assert.Equal(stage < 0 ? 10 : 10 * mult[stage], w.Storage.CurrentScore);
        // Signals receives nothing but LevelComplete entries, so this count is the number of
        // completions: one for a match, none for a miss.
        Assert.Equal(stage < 0 ? 0 : 1, w.Signals.Count);
        if (stage < 0) return;
        // z 13 lies in stage 1, which differs from the stage chosen first in the rows for 0 and 2.
        // The guard must therefore cover the whole generator: after z 12 the score stays 20
        // instead of becoming 60.
        gen.CheckStage(new Vector3(0f, 0f, 13f));
        Assert.Equal(10 * mult[stage], w.Storage.CurrentScore);
        Assert.Single(w.Signals);
    }

    [Fact]
    public void The_chosen_stage_flashes_white_and_ends_on_its_own_colour()
    {
        using var w = new ExtrasWorld();
        var gen = Layout(w);
        // z 13 selects stage 1, the green one, so red and blue reaching 1 can only come from the
        // flash.
        gen.CheckStage(new Vector3(0f, 0f, 13f));
        var mat = gen.Stages[1].meshRenderer!.materials[1]!;
        w.Host.StepSeconds(0.2f);
        Assert.Equal(1f, mat.color.r, 3);
        Assert.Equal(1f, mat.color.b, 3);
        // Brings the total to 2.05 seconds, by which time the flash must be over and the exact
        // colour restored, not merely approached.
        w.Host.StepSeconds(1.85f);
        Assert.Equal(Colours[1], mat.color);
    }

    /// <summary>
    /// With an empty stage list there is no last stage either, so the rule that the last stage has
    /// no upper bound must not catch z 50.
    /// </summary>
    [Fact]
    public void No_records_lay_out_nothing_and_no_stage_ever_matches()
    {
        using var w = new ExtrasWorld();
        var gen = Layout(w, empty: true);
        w.Storage.CurrentScore = 10;
        gen.CheckStage(new Vector3(0f, 0f, 50f));
        Assert.Empty(gen.Stages);
        Assert.Equal(0, gen.transform.childCount);
        Assert.Equal(10, w.Storage.CurrentScore);
        Assert.Empty(w.Signals);
    }
}

/// <summary>
/// Covers the components on the runner itself. They react to level signals, so the order in which a
/// test fires those signals is part of what it checks.
/// </summary>
public class RunnerPlayerTests
{
    [Fact]
    public void The_runner_moves_along_its_own_z_only_while_the_level_runs_and_speeds_up_at_each_crossing()
    {
        using var w = new ExtrasWorld();
        PlayerMoverRunner mover = null!;
        w.Load(_ =>
        {
            var go = new GameObject("Runner");
            // The turn separates local from world movement: a mover that used world z would change
            // Z and leave X at zero.
            go.transform.rotation = Mathx.Euler(0f, 90f, 0f); // its own z is world +x
            mover = go.AddComponent<PlayerMoverRunner>();
        });
        // Half a second without a start signal must produce no movement at all.
        w.Host.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, mover.transform.position);

        w.Bus.Fire(new LevelStartSignal());
        w.Host.StepSeconds(1f);
        Assert.True(mover.CanMove);
        Assert.Equal(10f, mover.transform.position.X, 2);
        Assert.Equal(0f, mover.transform.position.Z, 3);

        // Each crossing multiplies the speed by 1.25, so two of them take 10 to 12.5 and then to
        // 15.625. Adding 2.5 per crossing would give 15.
        w.Bus.Fire(new CrossedWinSignal());
        w.Bus.Fire(new CrossedWinSignal());
        Assert.Equal(15.625f, mover.moveSpeed, 4);

        w.Bus.Fire(new LevelFailSignal());
        // Captured straight after the failure signal with no step between, so even one further
        // frame of movement would show up.
        var stopped = mover.transform.position;
        w.Host.StepSeconds(0.5f);
        Assert.Equal(stopped, mover.transform.position);

        // A disabled runner hears nothing.
        mover.enabled = false;
        // Fired while the component is disabled; the steps after re-enabling show that the missed
        // start is not replayed later.
        w.Bus.Fire(new LevelStartSignal());
        mover.enabled = true;
        w.Host.Step(3);
        Assert.False(mover.CanMove);
        w.Bus.Fire(new LevelStartSignal());
        w.Bus.Fire(new LevelCompleteSignal());
        Assert.False(mover.CanMove);
    }

    /// <summary>
    /// Progress is the z distance covered divided by the z distance from start to block: 10/20 =
    /// 0.5 and 30/20 = 1.5, with no clamp at 1. When start and block coincide the divisor is zero,
    /// and the expected value is 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, 10f, 0.5f)]
    [InlineData(0f, 20f, 30f, 1.5f)]
    [InlineData(-5f, 15f, -5f, 0f)]
    [InlineData(5f, 5f, 8f, 1f)] // a win block at the start: nothing left to run
    public void Progress_runs_from_the_start_to_the_win_block_and_beyond(float startZ, float blockZ, float atZ, float expected)
    {
        using var w = new ExtrasWorld();
        PlayerProgressRunner runner = null!;
        w.Load(_ =>
        {
            var block = new GameObject("Win");
            block.transform.position = new Vector3(0f, 0f, blockZ);
            block.AddComponent<WinBlock>();
            var go = new GameObject("Runner");
            // The x offset of 3 from the block must not matter; a straight-line distance would
            // give about 20.2 instead of 20.
            go.transform.position = new Vector3(3f, 0f, startZ);
            runner = go.AddComponent<PlayerProgressRunner>();
        }, runnerBindings: true);
        // Moved after loading, so the start position is already recorded and only the current
        // position changes.
        runner.transform.position = new Vector3(3f, 0f, atZ);
        w.Host.Step();
        Assert.Equal(expected, w.Progress[^1], 4);
        // Checks the values sent during loading as well, where a zero-length run could produce NaN
        // or infinity.
        Assert.All(w.Progress, p => Assert.True(float.IsFinite(p)));
    }

    [Fact]
    public void The_animation_follows_the_level_and_failure_hands_over_to_the_ragdoll()
    {
        using var w = new ExtrasWorld();
        PlayerAnimationRunner anim = null!;
        ClipPlayer player = null!;
        Animator animator = null!;
        var idle = new AnimationClip("Idle", 1f, true);
        var run = new AnimationClip("Run", 1f, true);
        var win = new AnimationClip("Win", 1f, true);
        w.Load(_ =>
        {
            // Supplies the ragdoll, animator and clip player that RunnerTestInstaller looks up in
            // the hierarchy; the separate Win object supplies its WinBlock.
            var go = new GameObject("Runner");
            player = go.AddComponent<ClipPlayer>();
            animator = go.AddComponent<Animator>();
            var ragdoll = go.AddComponent<PlayerRagdoll>();
            ragdoll.animator = animator;
            anim = go.AddComponent<PlayerAnimationRunner>();
            anim.idle = idle;
            anim.running = run;
            anim.win = win;
            anim.runSpeed = 2f;
            new GameObject("Win").AddComponent<WinBlock>();
        }, runnerBindings: true);

        Assert.Same(idle, player.CurrentState()!.Clip);
        w.Bus.Fire(new LevelStartSignal());
        Assert.Same(run, player.CurrentState()!.Clip);
        Assert.Equal(2f, player.CurrentState()!.Speed);
        w.Bus.Fire(new LevelCompleteSignal());
        Assert.Same(win, player.CurrentState()!.Clip);
        // The win clip plays at 1.5 although runSpeed is 2, so the running speed must not carry
        // over.
        Assert.Equal(1.5f, player.CurrentState()!.Speed);
        // Checked before the failure signal so that the disabling below can be put down to failure
        // and not to completion.
        Assert.True(animator.enabled);
        w.Bus.Fire(new LevelFailSignal());
        Assert.False(animator.enabled);
    }

    /// <summary>
    /// Uses a chain of Holder, Model and Bone. The bone is only freed and the holder is only
    /// parked, while the model, which carries the ragdoll component, goes through both steps.
    /// </summary>
    [Fact]
    public void SetDead_frees_the_ragdoll_and_parks_the_carriers_with_the_later_step_deciding_on_its_own_object()
    {
        using var w = new ExtrasWorld();
        PlayerRagdoll ragdoll = null!;
        BoxCollider holderCol = null!, rootCol = null!, boneCol = null!, offCol = null!;
        Rigidbody holderRb = null!, rootRb = null!, boneRb = null!;
        Animator animator = null!;
        w.Load(_ =>
        {
            var holder = new GameObject("Holder");
            holderCol = holder.AddComponent<BoxCollider>();
            offCol = holder.AddComponent<BoxCollider>();
            // Disabled before the first frame, so it must stay out of the set of parent colliders
            // that SetDead switches off.
            offCol.enabled = false;
            holderRb = holder.AddComponent<Rigidbody>();
            var root = new GameObject("Model", holder.transform);
            rootCol = root.AddComponent<BoxCollider>();
            rootCol.isTrigger = true;
            rootRb = root.AddComponent<Rigidbody>();
            rootRb.isKinematic = true;
            animator = root.AddComponent<Animator>();
            var bone = new GameObject("Bone", root.transform);
            boneCol = bone.AddComponent<BoxCollider>();
            boneCol.isTrigger = true;
            boneRb = bone.AddComponent<Rigidbody>();
            boneRb.isKinematic = true;
            ragdoll = root.AddComponent<PlayerRagdoll>();
            // Called after the bone exists, because the references are gathered from the hierarchy
            // as it stands at that moment.
            ragdoll.GetReferences();
        });
        Assert.Same(animator, ragdoll.animator);
        Assert.Equal(new Collider[] { rootCol, boneCol }, ragdoll.colliders);
        // Only what was active before the first frame steps aside.
        Assert.DoesNotContain(offCol, ragdoll.ParentColliders);

        ragdoll.SetDead();

        Assert.False(boneCol.isTrigger);
        Assert.True(boneCol.enabled);
        Assert.False(boneRb.isKinematic);
        // A cleared trigger flag shows that the model was freed first; its disabled collider and
        // kinematic body show that parking came afterwards. Swapping the two steps would leave the
        // body non-kinematic.
        Assert.False(rootCol.isTrigger);
        Assert.False(rootCol.enabled);
        Assert.True(rootRb.isKinematic);
        Assert.False(holderCol.enabled);
        Assert.True(holderRb.isKinematic);
        Assert.False(animator.enabled);
    }

    [Fact]
    public void The_finish_line_completes_the_level_on_every_tagged_entry_only()
    {
        using var w = new ExtrasWorld();
        GameObject finish = null!, other = null!;
        w.Load(_ =>
        {
            var line = new GameObject("Line");
            line.AddComponent<BoxCollider>().isTrigger = true;
            line.AddComponent<FinishTrigger>();
            finish = Ball("Runner", "Finish", -3f);
            other = Ball("Stranger", "Untagged", -3f);
        });

        // Moves a ball into the line and out again, with steps after each move so physics can
        // register both. Without the exit, a second pass would not count as a new entry.
        void PassThrough(GameObject ball)
        {
            ball.transform.position = new Vector3(0f, 0f, 0f);
            w.Host.Step(3);
            ball.transform.position = new Vector3(-3f, 0f, 0f);
            w.Host.Step(3);
        }
        PassThrough(other);
        Assert.Empty(w.Signals);
        PassThrough(finish);
        PassThrough(finish);
        // Two passes give two completions, so the trigger does not latch after the first.
        Assert.Equal(2, w.Signals.Count);
    }

    /// <summary>
    /// The rigidbody is there because trigger events need one on at least one side, and it is
    /// kinematic so that gravity does not move the ball between placements.
    /// </summary>
    static GameObject Ball(string name, string tag, float x)
    {
        var ball = new GameObject(name) { tag = tag };
        ball.transform.position = new Vector3(x, 0f, 0f);
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        ball.AddComponent<Rigidbody>().isKinematic = true;
        return ball;
    }
}

public class LevelToolTests
{
    /// <summary>
    /// The first row has 11 points spaced 0.5 apart in z from the generator's position, with x
    /// offset by 5 times the curve and y unchanged.
    /// </summary>
    [Fact]
    public void GemGenerator_lays_a_row_along_the_curve_and_a_mirrored_pair_of_rows()
    {
        using var w = new ExtrasWorld();
        GemGenerator gems = null!;
        BlocksGenerator blocks = null!;
        w.Load(_ =>
        {
            var go = new GameObject("Gems");
            go.transform.position = new Vector3(1f, 2f, 3f);
            gems = go.AddComponent<GemGenerator>();
            blocks = go.AddComponent<BlocksGenerator>();
            blocks.defaultBlock = go.AddComponent<LevelBlock>();
        });

        gems.InitWithDefault();
        Assert.Equal(11, gems._points.Length);
        for (int i = 0; i <= 10; i++)
        {
            Assert.Equal(3f + 0.5f * i, gems._points[i].Z, 4);
            Assert.Equal(1f + 5f * gems.curve.Evaluate(i / 10f), gems._points[i].X, 4);
            Assert.Equal(2f, gems._points[i].Y);
        }

        gems.mirror = true;
        gems.InitWithDefault();
        Assert.Equal(22, gems._points.Length);
        // The last point has z 3 + 0.5*10 = 8. Its x is 1 + 5 + 2 = 8, the extra 2 appearing only
        // with mirroring; the partner at index 21 is 1 - 5 - 2 = -6. The second row follows the
        // first in the array.
        Assert.Equal(new Vector3(1f + 5f + 2f, 2f, 8f), gems._points[10]);
        Assert.Equal(new Vector3(1f - 5f - 2f, 2f, 8f), gems._points[21]);

        // Zero items would make a division by the count yield NaN, so the points must remain
        // finite.
        gems.numCurrency = 0;
        gems.InitWithDefault();
        Assert.All(gems._points, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z)));

        blocks.InitWithDefault();
        Assert.Equal(5, blocks.blocksTemplates.Length);
        // The array entries share one reference to the default block; they are not copies.
        Assert.All(blocks.blocksTemplates, b => Assert.Same(blocks.defaultBlock, b));
    }
}

public class RunnerCheckSceneTests
{
    [Fact]
    public void The_runner_check_reaches_its_finish_and_completes_on_its_own()
    {
        using var level = new LevelFixture();
        int completions = 0;
        level.Bus.Subscribe<LevelCompleteSignal>(() => completions++);
        level.Host.LoadScene(Kavari.Checks.RunnerCheckScene.Name, Kavari.Checks.RunnerCheckScene.Build);
        var mover = EngineObject.FindObjectOfType<PlayerMoverRunner>()!;
        // StepUntil gives up after 480 steps, so a runner that never arrives fails here instead of
        // hanging.
        Assert.True(level.Host.StepUntil(() => completions > 0, 60 * 8));
        // Continues past the first completion so that a late extra one would be counted.
        level.Host.Step(30);
        Assert.False(mover.CanMove);
        Assert.InRange(mover.transform.position.Z, Kavari.Checks.RunnerCheckScene.FinishZ - 1f, Kavari.Checks.RunnerCheckScene.FinishZ + 1f);
        // The stage under the runner took the win: a second completion from it, and only one.
        Assert.Equal(2, completions);
        Assert.Empty(level.Host.LogsOf(LogType.Error));
    }
}

public class OptionsCheckSceneTests
{
    [Fact]
    public void The_runner_entries_of_the_options_check_act_on_the_scene()
    {
        using var level = new LevelFixture();
        level.Host.LoadScene(Kavari.Checks.RunnerCheckScene.OptionsName, Kavari.Checks.RunnerCheckScene.BuildWithOptions);
        level.Host.Step(2);
        var panel = Engine.Debugging.DebugOptionsPanel.Current;
        // References are taken before any entry is pressed, because the presses deactivate some of
        // these objects and the assertions must inspect the same instances.
        var keys = EngineObject.FindObjectOfType<KeysHolder>()!.gameObject;
        var mover = EngineObject.FindObjectOfType<PlayerMoverRunner>()!;
        var stages = EngineObject.FindObjectOfType<StagesGenerator>()!.Stages;

        panel.Find("ShowKeys")!.Press();
        Assert.False(keys.activeSelf);
        panel.Find("SlowMotion")!.Press();
        Assert.Equal(0.3f, Time.timeScale);
        panel.Find("RunSpeed")!.Step(2);
        Assert.Equal(15f, mover.moveSpeed);
        // Three steps down from five stages leaves the first two active; stages are switched off
        // from the far end.
        panel.Find("Stages")!.Step(-3);
        Assert.Equal(new[] { true, true, false, false, false }, stages.Select(s => s.gameObject.activeSelf));
        // The entry is a toggle, so a second press brings the time scale back to 1.
        panel.Find("SlowMotion")!.Press();
        Assert.Equal(1f, Time.timeScale);
    }
}
