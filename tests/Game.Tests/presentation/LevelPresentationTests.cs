/*
 * Runs the feedback and camera reactions against a level scene made by LevelScene.Build from the
 * data of level 1, instead of a hand-made rig, by firing signals on the level's bus.
 */
using Engine.Cameras;
using Engine.Effects;
using Kavari;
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

        level.Bus.Fire(new EnemySlicedSignal { Position = new Vector3(0, 1, 10), Active = true });
        var bursts = EngineObject.FindObjectsOfType<ParticleSystem>().Where(p => p.name.StartsWith("Slice Burst")).ToList();
        Assert.Single(bursts);
        Assert.True(level.Host.StepUntil(() => bursts[0].IsDestroyed, 120));   // a copy removes itself when done

        level.Bus.Fire(new LevelCompleteSignal());
        Assert.True(confetti.isPlaying);
        // The loss comes after completion and must still clear the target of the camera that Build
        // returned.
        level.Bus.Fire(new LevelFailSignal());
        Assert.Null(parts.FollowCamera.Follow);
        Assert.Empty(level.Host.LogsOf(LogType.Error));
        // Looks at each log type, so even a warning under this prefix fails the test.
        Assert.DoesNotContain(level.Host.Logs, l => l.Message.StartsWith("FeedbackManager"));
    }
}
