/*
 * Builds a small lit stage in code for one of four named throws and lets the player's character
 * make that throw without input. Build sets up the parts shared by the throws first, then uses the
 * name to place the obstacles, the camera and the aim point. The aim point is handed to a Director
 * on the player, whose Update waits, takes the weapon from the shooter and launches it once.
 * CheckScenes turns each entry of Names into a scene of its own that calls Build with that name.
 */
using Engine.Injection;
using Engine.Rendering;
using Kavari.Scenes;

namespace Kavari.Checks;

/// <summary>
/// The disc's look checks: a throw that bounces off the floor ("disc-flight"), a throw through a
/// three-way gate ("disc-fan"), a throw that cuts a crate in two ("disc-cut") and one throw through two
/// enemies standing in line ("disc-combo"). The player's
/// character throws from its hand half a second in.
/// </summary>
public static class DiscCheckScene
{
    /// <summary>
    /// Each name but "disc-flight" has a case of its own in Build. A name added here without a case
    /// is still registered, but shows the floor bounce of the default branch.
    /// </summary>
    public static readonly string[] Names = { "disc-flight", "disc-fan", "disc-cut", "disc-combo" };

    public static void Build(string name)
    {
        var context = new GameObject("SceneContext").AddComponent<SceneContext>();
        context.AddInstaller<LevelInstaller>().gameConfig = ScriptableObject.CreateInstance<GameConfig>();

        var sky = new Material(Shader.Find(BuiltinShaders.SkyGradient)!) { name = "Sky" };
        sky.SetColor("_SkyColor1", new Color(0.43f, 0.76f, 0.95f));
        sky.SetColor("_SkyColor2", new Color(1f, 0.91f, 0.81f));
        sky.SetColor("_SkyColor3", new Color(1f, 0.82f, 0.70f));
        RenderSettings.skybox = sky;
        RenderSettings.ambientLight = new Color(0.62f, 0.62f, 0.7f);
        var sun = new GameObject("Sun");
        sun.transform.rotation = Mathx.Euler(48f, -35f, 0f);
        sun.AddComponent<Light>().color = new Color(1f, 0.96f, 0.88f);

        // The box is 1 high and centred at y = -0.5, so its top lies at y = 0, where the props and
        // enemies stand. Mesh and collider share one size; change them together, or the disc will
        // bounce off something other than what is seen.
        var floor = new GameObject("Floor") { tag = Weapon.FloorTag, layer = GameLayers.Ground };
        floor.transform.position = new Vector3(0, -0.5f, 15f);
        floor.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(14f, 1f, 50f));
        floor.AddComponent<MeshRenderer>().sharedMaterial = GamePrefabs.Toon("Floor", new Color(0.45f, 0.74f, 0.68f));
        floor.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(14f, 1f, 50f);

        var player = new GameObject("Player");
        GamePrefabs.BuildPlayer(player);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        // Must sit on the player itself, since Update looks for the shooter on its own object. The
        // switch fills in the target before the first Update runs.
        var director = player.AddComponent<Director>();
        switch (name)
        {
            case "disc-fan":
                GamePrefabs.BuildGate(null, new Vector3(0, 0, 5f), Quaternion.Identity, 3, solid: false);
                cam.transform.position = new Vector3(0f, 7.5f, -3.5f);
                cam.transform.LookAt(new Vector3(0, 0, 8f));
                director.target = new Vector3(0, 1.1f, 14f);
                break;
            case "disc-cut":
                GamePrefabs.BuildProp(null, "crate", new Vector3(0.3f, 0, 4.5f), Mathx.Euler(0, 25f, 0), new Vector3(1.3f), new Color(0.86f, 0.56f, 0.3f));
                GamePrefabs.BuildProp(null, "barrel", new Vector3(-2.2f, 0, 6f), Quaternion.Identity, Vector3.One, new Color(0.45f, 0.62f, 0.85f));
                GamePrefabs.BuildProp(null, "vase", new Vector3(2.6f, 0, 6.5f), Quaternion.Identity, Vector3.One, new Color(0.95f, 0.45f, 0.4f));
                cam.transform.position = new Vector3(1.8f, 3.2f, -1.8f);
                cam.transform.LookAt(new Vector3(0.2f, 0.5f, 5.2f));
                // Same x and z as the crate, so the throw meets it; the barrel and the vase stand
                // more than two units to either side.
                director.target = new Vector3(0.3f, 0.75f, 4.5f);
                break;
            case "disc-combo":
                var group = new GameObject("Group 1").AddComponent<EnemiesTrigger>();
                group.trigger = 1;
                EnemyPrefabs.BuildEnemy(group.transform, new EnemySpec(), new Vector3(0.2f, 0, 4.5f), Mathx.Euler(0, 180f, 0));
                EnemyPrefabs.BuildEnemy(group.transform, new EnemySpec(), new Vector3(0.5f, 0, 8f), Mathx.Euler(0, 200f, 0));
                cam.transform.position = new Vector3(5.2f, 3.0f, 1.2f);
                cam.transform.LookAt(new Vector3(0.2f, 0.9f, 6.4f));
                // Aims at the rear enemy so that the path crosses the front one: a line from x =
                // 0, z = 0 is at x = 0.28 when z = 4.5, only 0.08 from the front enemy's 0.2.
                director.target = new Vector3(0.5f, 1.0f, 8f);
                break;
            default:
                cam.transform.position = new Vector3(1.6f, 3.2f, -4.2f);
                cam.transform.LookAt(new Vector3(0, 0.4f, 6f));
                // The height of 0 is the floor's surface, so the disc comes down on it at z = 7.
                director.target = new Vector3(0, 0f, 7f);
                break;
        }
    }

    /// <summary>Throws the disc in the hand at <see cref="target"/> once, as a tap would.</summary>
    sealed class Director : Behaviour
    {
        public Vector3 target;
        float _t;
        bool _done;

        protected override void Update()
        {
            _t += Time.deltaTime;
            var shooter = GetComponent<WeaponShooter>();
            // With no weapon in hand at half a second, the throw is not lost: _done stays false
            // and each later frame tries again.
            if (_done || _t < 0.5f || shooter?.ActiveWeapon is not { } disc) return;
            _done = true;
            GetComponentInChildren<PlayerHand>()?.SetThrow();
            var dir = Mathx.Normalize(target - disc.transform.position);
            // Detached with its world position kept, so the direction just measured still holds
            // and the disc no longer moves with the hand.
            disc.transform.SetParent(null, true);
            disc.transform.LookAt(target);
            disc.Shoot(dir, 14f);
        }
    }
}
