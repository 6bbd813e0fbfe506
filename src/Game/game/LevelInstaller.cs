/*
 * Registers what the components of a level scene get injected: the tuning asset, an analytics
 * object, components looked up in the scene, and the signal types. InstallBindings first makes
 * sure that a GameConfig exists, then binds instances and component lookups, and last declares the
 * signals. A component type or signal that is to be injected or fired in a level gets its line
 * here.
 */
using Engine.Animation;
using Engine.Audio;
using Engine.Effects;
using Engine.Injection;
using Engine.Physics;
using Engine.Slicing;
using Engine.Splines;
using Tobrin;

namespace Kavari
{
    /// <summary>The installer of every level scene: the level's tuning, its scene components and the game signals.</summary>
    public class LevelInstaller : MonoInstaller
    {
        /// <summary>
        /// Set on the scene's installer; when it is null, InstallBindings replaces it with an
        /// instance holding the field defaults.
        /// </summary>
        public GameConfig? gameConfig;

        public override void InstallBindings()
        {
            // Runs before the bindings so that the instance bound below is not null and a level
            // without an asset can still start.
            if (gameConfig is null)
            {
                Debug.LogError("LevelInstaller: no GameConfig set; the defaults are used");
                gameConfig = ScriptableObject.CreateInstance<GameConfig>();
            }
            var analytics = new AnalyticsManager();
            Container.Bind<AnalyticsManager>().FromInstance(analytics).AsSingle();
            // The object was made with new rather than by the container, so it is queued for
            // injection explicitly.
            Container.QueueForInject(analytics);
            Container.Bind<GameConfig>().FromInstance(gameConfig).AsSingle();
            Container.Bind<ConfettiTag>().FromComponentInHierarchy(includeInactive: true).AsSingle();
            Container.Bind<LevelManager>().FromComponentInHierarchy(includeInactive: true).AsSingle();
            // The sibling and child lookups carry no AsSingle, unlike the hierarchy-wide ones,
            // since many objects in a level have their own Rigidbody, Collider or Enemy.
            Container.Bind<ClipPlayer>().FromComponentSibling();
            Container.Bind<Rigidbody>().FromComponentSibling();
            Container.Bind<AudioSource>().FromComponentSibling();
            Container.Bind<Collider>().FromComponentSibling();
            Container.Bind<DiscBlade>().FromComponentInChildren(includeInactive: true);
            Container.Bind<SplinePath>().FromComponentSibling();
            Container.Bind<SplineFollower>().FromComponentSibling();
            Container.Bind<TrailRenderer>().FromComponentSibling();
            Container.Bind<Enemy>().FromComponentSibling();
            Container.Bind<Player>().FromComponentInHierarchy(includeInactive: true).AsSingle();
            Container.Bind<WeaponShooter>().FromComponentInHierarchy(includeInactive: true).AsSingle();
            Container.Bind<PlayerHand>().FromComponentInChildren(includeInactive: false);
            Container.Bind<EnemyStats>().FromComponentSibling();
            Container.Bind<EnemySlice>().FromComponentSibling();
            Container.Bind<RagdollHolder>().FromComponentSibling();
            Container.Bind<EnemySensor>().FromComponentSibling();
            // Inactive accessories are included because AccessoryPicker switches the chosen one
            // on, and it may be off in the scene.
            Container.Bind<AccessoryBase>().FromComponentsInChildren(excludeSelf: true, includeInactive: true);
            Container.Bind<AccessoryPicker>().FromComponentsInChildren(excludeSelf: true, includeInactive: false);

            // Optional subscribers let a signal be fired while nothing listens, as in a level
            // without the matching component.
            Container.DeclareSignal<SplineTriggerSignal>().OptionalSubscriber();
            Container.DeclareSignal<EnemiesTriggerCompleteSignal>().OptionalSubscriber();
            Container.DeclareSignal<EnemySlicedSignal>().OptionalSubscriber();
            Container.DeclareSignal<ShootableSlicedSignal>().OptionalSubscriber();
            Container.DeclareSignal<EnemySlicedPerfectSignal>().OptionalSubscriber();
            Container.DeclareSignal<WeaponShootSignal>().OptionalSubscriber();
            Container.DeclareSignal<WeaponHitSignal>().OptionalSubscriber();
            Container.DeclareSignal<WeaponBounceSignal>().OptionalSubscriber();
            Container.DeclareSignal<PlayerGetsHitSignal>().OptionalSubscriber();
            Container.DeclareSignal<HitShieldSignal>().OptionalSubscriber();
            Container.DeclareSignal<MultiplySignal>().OptionalSubscriber();
        }
    }
}
