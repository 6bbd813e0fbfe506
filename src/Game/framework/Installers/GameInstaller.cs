using Engine.Injection;
using Engine.Reactive;
using Orvane.Lite.Utils;

namespace Orvane.GameName;

/// <summary>The template's scene installer: the "SaveData" store and the process-wide message broker.</summary>
public sealed class GameInstaller : MonoInstaller
{
    ISaveSystem? _saveSystem;

    public override void InstallBindings()
    {
        // The validity result is of no use here: the store has no integrity check.
        _saveSystem = new SaveSystemJson("SaveData", saveCooldown: true, 1.0f, useHash: false, _ => { });
        Container.Bind<ISaveSystem>().FromInstance(_saveSystem);
        Container.Bind<IMessageBroker>().FromInstance(MessageBroker.Default);
    }
}
