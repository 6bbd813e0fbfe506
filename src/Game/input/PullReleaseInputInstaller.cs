using Engine.Injection;
using Tobrin;

/// <summary>Binds the pull-and-release scheme and the pull length below which it stays quiet.</summary>
[AssetMenu("Tobrin/Input/PullReleaseInputInstaller", "PullReleaseInputInstaller")]
public class PullReleaseInputInstaller : ScriptableObjectInstaller
{
    /// <summary>Screen pixels.</summary>
    public float minDistance = 1f;

    public override void InstallBindings()
    {
        Container.BindInterfacesAndSelfTo<PullReleaseInput>().AsSingle();
        Container.BindInstance(minDistance).WhenInjectedInto<PullReleaseInput>();
    }
}
