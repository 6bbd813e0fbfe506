/*
 * Checks how a level looks and reacts: bursts, confetti, camera states, palette colours, the
 * blinking marker and the effects check scene. Most tests build a shipped level inside a
 * LevelFixture, step at least one frame, fire level signals on the bus and read the scene objects.
 * The palette tests go through one Build helper, which gathers mismatches in a list, so that a
 * single run reports them all. Timing matters throughout: some effects must be there in the frame
 * of the signal, while others are sampled after a set time.
 */
using Engine.Animation;
using Engine.Cameras;
using Engine.Effects;
using Engine.Rendering;
using Kavari;
using Kavari.Checks;
using Kavari.Scenes;
using Kavari.Scenes.Levels;
using Tobrin;

namespace Game.Tests.Presentation;

public class LevelPresentationTests
{
    [Fact]
    public void A_level_scene_bursts_on_a_cut_throws_confetti_on_completion_and_lets_the_camera_go_on_a_loss()
    {
        using var level = new LevelFixture();
        LevelScene.Parts parts = null!;
        level.Host.LoadScene("level 1", _ => parts = LevelScene.Build(LevelFile.Load(1)!, 1));
        level.Host.Step();
        var confetti = EngineObject.FindObjectOfType<ConfettiTag>()!.GetComponent<ParticleSystem>()!;

        // No frame is stepped between this signal and the search below, so the burst has to be
        // created while the signal is being handled.
        level.Bus.Fire(new EnemySlicedSignal { Position = new Vector3(0, 1, 10), Active = true });
        var bursts = EngineObject.FindObjectsOfType<ParticleSystem>().Where(p => p.name.StartsWith("Slice Burst")).ToList();
        Assert.Single(bursts);
        // Allows up to 120 frames for the burst to play and destroy itself; copies that stayed
        // would pile up with each cut.
        Assert.True(level.Host.StepUntil(() => bursts[0].IsDestroyed, 120));   // a copy removes itself when done

        level.Bus.Fire(new LevelCompleteSignal());
        Assert.True(confetti.isPlaying);
        level.Bus.Fire(new LevelFailSignal());
        // On a loss the camera loses its follow target and stays behind. The loss is fired in the
        // same level as the completion, as the two reactions do not depend on each other here.
        Assert.Null(parts.FollowCamera.Follow);
        Assert.Empty(level.Host.LogsOf(LogType.Error));
        // Checks messages of each log type, not only errors, so even a plain FeedbackManager
        // notice fails the test.
        Assert.DoesNotContain(level.Host.Logs, l => l.Message.StartsWith("FeedbackManager"));
    }
}

public class LevelCameraTests
{
    /// <summary>What the rig's moves add to the follow pose: position shift and turn in degrees.</summary>
    static (Vector3 shift, float turn) Offset(VirtualCamera vcam)
    {
        // The angle of a rotation is 2·acos(|W|): a W of 0.9962 gives about 10 degrees. The
        // absolute value is taken because a quaternion and its negative are the same turn, and the
        // clamp keeps a rounding error above 1 from making the result NaN.
        var s = vcam.State;
        float turn = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Mathx.NormalizeSafe(s.OrientationCorrection).W), 0f, 1f)) * 180f / MathF.PI;
        return (s.FinalPosition - s.RawPosition, turn);
    }

    /// <summary>
    /// Two framings differ if the shifts are more than 0.3 units apart or the turns more than 2
    /// degrees. Turns are compared by size only, not by axis.
    /// </summary>
    static bool Differs((Vector3 shift, float turn) a, (Vector3 shift, float turn) b) =>
        Vector3.Distance(a.shift, b.shift) > 0.3f || MathF.Abs(a.turn - b.turn) > 2f;

    [Theory]
    [InlineData("win")]
    [InlineData("hit")]
    [InlineData("lose")]
    public void The_level_camera_moves_into_a_state_of_its_own_on_each_level_signal(string ending)
    {
        using var level = new LevelFixture();
        // The shipped instant restart would reload the level in the frame it is lost.
        var levelSettings = level.Resolve<GeneralSettings>().levelSettings;
        levelSettings.instantRestart = false;
        LevelScene.Parts parts = null!;
        level.Host.LoadScene("level 1", _ => parts = LevelScene.Build(LevelFile.Load(1)!, 1));
        level.Host.Step(5);
        var vcam = parts.FollowCamera;
        var animator = vcam.GetComponent<Animator>()!;
        // The level opens in the intro state and stays there until the start signal; its offset is
        // kept to compare with play.
        Assert.Equal(LevelScene.CameraStates.Intro, animator.GetCurrentAnimatorStateInfo().name);
        var intro = Offset(vcam);

        level.Bus.Fire(new LevelStartSignal());
        // Long enough for the move out of the intro to finish, since the check below wants an
        // offset of almost zero.
        level.Host.StepSeconds(1.5f);
        Assert.Equal(LevelScene.CameraStates.Normal, animator.GetCurrentAnimatorStateInfo().name);
        var play = Offset(vcam);
        Assert.True(Differs(intro, play));
        Assert.True(play.shift.Length() < 0.01f && play.turn < 0.1f, "play is framed by the follow camera alone");

        string expected;
        switch (ending)
        {
            case "win": level.Bus.Fire(new LevelCompleteSignal()); expected = LevelScene.CameraStates.Win; break;
            case "hit": level.Bus.Fire(new PlayerGetsHitSignal()); expected = LevelScene.CameraStates.Hit; break;
            default: level.Bus.Fire(new LevelFailSignal()); expected = LevelScene.CameraStates.Lose; break;
        }
        // The hit kick is short and is sampled after 0.1 s, while it is still displaced; the win
        // and lose moves get 0.8 s to move away from the play framing.
        level.Host.StepSeconds(ending == "hit" ? 0.1f : 0.8f);
        Assert.Equal(expected, animator.GetCurrentAnimatorStateInfo().name);
        Assert.True(Differs(play, Offset(vcam)));

        if (ending == "hit")
        {
            // The loss that comes with a hit takes over once the kick has played.
            var kick = Offset(vcam);
            // The kick's offset was taken before this signal, so the last check shows that the
            // camera really moved on and did not just change the name of its state.
            level.Bus.Fire(new LevelFailSignal());
            level.Host.StepSeconds(1.2f);
            Assert.Equal(LevelScene.CameraStates.Lose, animator.GetCurrentAnimatorStateInfo().name);
            Assert.True(Differs(kick, Offset(vcam)));
        }
    }
}

public class LevelPaletteTests
{
    /// <summary>
    /// Builds one level with one seed and returns the name of the palette picked. Everything is
    /// read before the fixture is disposed on return; only strings leave the method. An empty fault
    /// list means that each check passed.
    /// </summary>
    static string? Build(int seed, int number, out List<string> faults)
    {
        using var level = new LevelFixture(seed: seed);
        level.Host.LoadScene($"level {number}", _ => LevelScene.Build(LevelFile.Load(number)!, number));
        level.Host.Step();
        // Starts with the logged complaints about missing properties, the palette picker and the
        // settings asset, then adds the mismatches found below.
        faults = level.Host.Logs.Where(l => l.Message.StartsWith("No color property") || l.Message.StartsWith("No shader property")
            || l.Message.Contains("RandomPalettePicker") || l.Message.Contains("SingletonSettingsAsset")).Select(l => l.Message).ToList();

        var palette = com.tobrin.colorassistant.ProjectColorSetup.Instance!.activePalette!;
        // First throws if the palette lacks the id, so an unknown colour id ends the test with an
        // exception and not with an entry in the list.
        Color Of(string id) => palette.colorProperties.First(p => p.colorId == id).color;
        // Every palette component of the level wrote its own id's colour.
        foreach (var setter in EngineObject.FindObjectsOfType<com.tobrin.colorassistant.RendererPaletteSetter>())
        {
            var material = setter.GetComponent<MeshRenderer>()!.GetSharedMaterial(setter.materialIndex)!;
            // The colour must match exactly, as the setter is expected to write the palette's
            // value unchanged.
            if (material.GetColor(setter.shaderProperty) != Of(setter.colorKey.value)) faults.Add($"{setter.gameObject.name} {setter.colorKey.value}");
        }
        // And every object drawn with a level material, hidden ones too (walls of later levels).
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>(includeInactive: true))
        {
            var m = r.sharedMaterial;
            if (m is null || !m.name.StartsWith("Toon ")) continue;
            // The rest of the material's name after "Toon " is the colour id to look up. An object
            // that still shows a different colour was not reached by the palette.
            if (m.GetColor("_Color") != Of(m.name["Toon ".Length..])) faults.Add($"{r.gameObject.name} keeps {m.name}'s own colour");
        }
        if (RenderSettings.skybox!.GetColor("_SkyColor1") != Of(LevelScene.SkyTopId)) faults.Add("sky");
        if (RenderSettings.fogColor != Of(LevelScene.FogId)) faults.Add("fog");
        // A level's palettes are recognised by their names, which begin with the name in the level
        // file.
        if (!palette.name.StartsWith(LevelFile.Load(number)!.name)) faults.Add($"palette {palette.name} is not the level's own");
        // Scenery copies sharing a material are told apart by their toon setters.
        if (EngineObject.FindObjectsOfType<Tobrin.ToonMbpSetter>().Select(t => t.color).Distinct().Count() < 2) faults.Add("no prop variation");
        return palette.name;
    }

    [Fact]
    public void A_level_is_dressed_by_one_of_its_own_palettes_and_the_seed_decides_which()
    {
        var picks = new List<string?>();
        foreach (var seed in new[] { 1, 2, 3, 4, 5, 6 })
        {
            picks.Add(Build(seed, 3, out var faults));
            Assert.Empty(faults);
        }
        // Six seeds must give at least two different palettes, or the seed would have no visible
        // effect.
        Assert.True(picks.Distinct().Count() >= 2, string.Join(", ", picks));
        // picks[1] came from seed 2, the second in the list. Building again with that seed in a
        // new fixture must give the same palette.
        Assert.Equal(picks[1], Build(2, 3, out _));
    }

    /// <summary>
    /// Samples levels from across the shipped range with one seed; an entry in the fault list names
    /// the object and the colour that went wrong.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(14)]
    public void Every_palette_component_of_a_shipped_level_finds_its_colour(int number)
    {
        Build(1, number, out var faults);
        Assert.Empty(faults);
    }
}

public class MarkerBlinkTests
{
    [Fact]
    public void The_marked_enemy_s_marker_blinks_while_shown_and_stays_steady_once_hidden()
    {
        using var level = new LevelFixture();
        level.Host.LoadScene("level 1", _ => LevelScene.Build(LevelFile.Load(1)!, 1));
        level.Host.Step();
        var blink = EngineObject.FindObjectOfType<MarkerBlink>()!;
        // Fetched once and read each frame, so this has to be the same material instance that the
        // blinker writes to.
        var material = blink.blinker!.targetRenderer!.materials[0]!;
        var alphas = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            level.Host.Step();
            alphas.Add(material.GetColor("_OutlineColor").a);
        }
        // The spread over 30 frames is tested and not a single value, so the phase in which the
        // blink starts does not matter. A failure prints all the alphas.
        Assert.True(alphas.Max() - alphas.Min() > 0.5f, string.Join(" ", alphas));

        blink.viewer!.Hide();
        level.Host.Step(10);
        // Hiding must leave the outline fully opaque, not at whatever alpha the blink had reached.
        Assert.Equal(1f, material.GetColor("_OutlineColor").a);
    }
}

public class FxCheckSceneTests
{
    [Fact]
    public void The_fx_check_plays_the_game_s_feedback_with_its_popups_and_messages()
    {
        using var level = new LevelFixture();
        // Both recordings start before the scene is loaded, so that feedback from its first frames
        // is not missed.
        var popups = level.Record<GamePopupSignal>();
        var messages = level.Record<GameMessageSignal>();
        level.Host.LoadScene(FxCheckScene.Name, FxCheckScene.Build);
        level.Host.StepSeconds(10f);
        // Only the first five popups are pinned, in order; later ones within the ten seconds may
        // vary. The message count below is exact.
        Assert.Equal(new[] { "Headshot!", "Combo x3", "Bounce x2", "Combo x2", "Bounce x1" }, popups.Select(p => p.Message).Take(5));
        Assert.Equal(3, messages.Count);
        Assert.True(EngineObject.FindObjectOfType<ConfettiTag>()!.GetComponent<ParticleSystem>()!.isPlaying);
        // The popups are shown by the interface scene the check loads.
        Assert.Contains(EngineObject.FindObjectOfType<GamePopupUI>()!.popupTexts, t => t.text == "Bounce x1");
        Assert.Empty(level.Host.LogsOf(LogType.Warning));
        Assert.Empty(level.Host.LogsOf(LogType.Error));
    }
}
