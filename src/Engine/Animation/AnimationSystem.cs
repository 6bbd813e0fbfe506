using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Evaluates animators and clip players once per frame at the start of the tween step: after Update,
/// delayed calls and routines (so states asked for there show in the same frame), before tweens (which
/// may then adjust animated values) and before LateUpdate (which sees this frame's pose).
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    public override int Order => -100;

    internal readonly LiveList<Animator> Animators = new();
    internal readonly LiveList<ClipPlayer> Players = new();

    protected internal override void Tweens()
    {
        float dt = Runtime.Time.deltaTime;
        for (int i = 0; i < Animators.Count; i++)
        {
            var a = Animators[i];
            if (a is null || !a.isActiveAndEnabled) continue;
            try { a.Evaluate(dt); }
            catch (Exception e) { Debug.LogException(e, a); }
        }
        Animators.Sweep();
        for (int i = 0; i < Players.Count; i++)
        {
            var p = Players[i];
            if (p is null || !p.isActiveAndEnabled) continue;
            try { p.Evaluate(dt); }
            catch (Exception e) { Debug.LogException(e, p); }
        }
        Players.Sweep();
    }

    protected internal override void Shutdown()
    {
        Animators.Clear();
        Players.Clear();
    }
}
