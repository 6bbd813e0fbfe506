using Engine.Injection;
using Tobrin;

/// <summary>Binds the swerve scheme, as itself and as <see cref="ISwerveInput"/>.</summary>
[AssetMenu("Tobrin/Input/SwerveInputInstaller", "SwerveInputInstaller")]
public class SwerveInputInstaller : ScriptableObjectInstaller
{
    public override void InstallBindings()
    {
        Container.BindInterfacesAndSelfTo<SwerveInput>().AsSingle();
    }
}
