/*
 * Registers what the shell's classes receive through injection and declares the signals they
 * exchange. Objects come from three sources: settings assets assigned to the public fields, plain
 * objects created here, and components searched for in the hierarchy. The signal bus is installed
 * before the signals are declared on it.
 */
using Engine.Injection;

namespace Tobrin
{
    /// <summary>
    /// The shell's installer asset: the signal bus, the two settings assets, stored progress and haptics,
    /// the level loader and game manager found in the context's hierarchy, and the fifteen shell signals.
    /// </summary>
    public class GameInstaller : ScriptableObjectInstaller
    {
        /// <summary>
        /// Both assets must be assigned before InstallBindings runs, because it binds these very
        /// instances.
        /// </summary>
        public GameSettings gameSettings = null!;
        public GeneralSettings generalSettings = null!;

        public override void InstallBindings()
        {
            var storageManager = new StorageManager();
            var hapticsManager = new HapticsManager();

            SignalBusInstaller.Install(Container);

            Container.Bind<GameSettings>().FromInstance(gameSettings);
            Container.Bind<GeneralSettings>().FromInstance(generalSettings);

            // The search includes inactive objects, so the loader is found even when its object is
            // switched off.
            Container.Bind<LevelLoader>().FromComponentInHierarchy(includeInactive: true).AsSingle();

            Container.Bind<StorageManager>().FromInstance(storageManager).AsSingle();
            // The object was made with new, so the container has not filled its injected members;
            // queueing it has that done.
            Container.QueueForInject(storageManager);

            Container.Bind<HapticsManager>().FromInstance(hapticsManager).AsSingle();
            // HapticsManager reads its injected GameSettings in PlayHaptic, so it needs this step
            // as well.
            Container.QueueForInject(hapticsManager);

            Container.Bind<GameManager>().FromComponentInHierarchy(includeInactive: true).AsSingle();

            Container.DeclareSignal<LevelLoadSignal>();
            Container.DeclareSignal<LevelStartSignal>();
            Container.DeclareSignal<LevelCompleteSignal>();
            Container.DeclareSignal<LevelFailSignal>();
            Container.DeclareSignal<LevelLoadNextSignal>();
            Container.DeclareSignal<LevelLoadSameSignal>();

            // From here on the signals may be fired with nobody listening; GameManager, for one,
            // fires CurrencyUpdateSignal whether or not a display is present.
            Container.DeclareSignal<ProgressUpdateSignal>().OptionalSubscriber();
            Container.DeclareSignal<GameMessageSignal>().OptionalSubscriber();
            Container.DeclareSignal<GamePopupSignal>().OptionalSubscriber();
            Container.DeclareSignal<ScoreUpdateSignal>().OptionalSubscriber();
            Container.DeclareSignal<CurrencyUpdateSignal>().OptionalSubscriber();
            Container.DeclareSignal<EntityUpdateSignal>().OptionalSubscriber();
            Container.DeclareSignal<GameGestureSignal>().OptionalSubscriber();
            Container.DeclareSignal<CurrencyAddPopupSignal>().OptionalSubscriber();
            Container.DeclareSignal<CrossedWinSignal>().OptionalSubscriber();
        }
    }
}
