/*
 * Checks what an enemy wears, carries and shows: its shield, weapon, accessory, face, dead colours
 * and target marker. Most tests build an enemy from EnemyPrefabs inside an EnemyWorld, step once
 * so that the components start, call the component or cut the enemy, and step again by the delay
 * involved. These delays matter to the order of the asserts, since several effects are told at
 * once but appear later, and the tests look on both sides of that moment. Randomness in the
 * accessories is governed through the player variables, which are tuned before the scene loads.
 */
using Engine.Rendering;
using Engine.Slicing;
using Kavari;
using Kavari.Scenes;

namespace Game.Tests.enemies;

public class LooksAndShieldTests
{
    [Fact]
    public void A_shield_takes_one_point_per_cooldown_breaks_at_zero_follows_the_hand_and_bounces_the_disc()
    {
        Enemy enemy = null!;
        using var w = new EnemyWorld(() => enemy = EnemyPrefabs.BuildEnemy(EnemyWorld.Group(1).transform,
            new EnemySpec { kind = EnemyKind.Shielded }, new Vector3(0, 0, 8), Mathx.Euler(0, 180, 0)), v => v.discSurviveTime = 10f);
        // The same disc serves for the hits below, and the test steps a little over two seconds in
        // total, so the survive time of ten seconds keeps it alive to the end.
        w.Host.Step(2);
        var shield = enemy.GetComponentInChildren<ShieldControl>()!;
        var collider = shield.shieldCollider!;
        Assert.True(Vector3.Distance(shield.transform.position, collider.transform.parent!.position) < 0.05f);
        // The shield starts with three points. They go to 2 by the throw, to 1 by the first direct
        // hit, stay at 1 for the hit within the cooldown, and reach 0 by the last one.
        Assert.Equal("3", shield.healthText!.text);

        // A real throw bounces off the shield and costs a point.
        var disc = EngineObject.Instantiate(GamePrefabs.DiscTemplate(), new Vector3(shield.transform.position.X, shield.transform.position.Y, 2f), Quaternion.Identity);
        disc.Init(0f);
        disc.Shoot(Vector3.UnitZ, 20f);
        // From z 2 at 20 units a second the disc needs about 0.3 seconds to a shield near z 8, so
        // 0.6 seconds covers the hit and the start of its way back.
        w.Host.StepSeconds(0.6f);
        Assert.Single(w.Of<HitShieldSignal>());
        Assert.True(disc.BounceCount >= 1);
        Assert.True(disc.Direction.Z < 0f, $"disc going {disc.Direction}");
        Assert.False(enemy.IsDead);
        Assert.Equal(2, shield.shieldHealth);

        w.Host.StepSeconds(0.3f); // past the bounce's cooldown
        // Calling the collider directly leaves physics out, so the timing of the hits is exact and
        // the position given must come back unchanged in the signal.
        collider.HitShield(disc, Vector3.One);
        collider.HitShield(disc, Vector3.One); // within the cooldown: ignored
        Assert.Equal(1, shield.shieldHealth);
        Assert.Equal(2, w.Of<HitShieldSignal>().Count);
        Assert.Equal(Vector3.One, w.Of<HitShieldSignal>()[1].Position);
        w.Host.StepSeconds(0.6f);
        collider.HitShield(disc, Vector3.One);
        Assert.Equal(0, shield.shieldHealth);
        Assert.True(collider.gameObject.activeSelf); // switched off at the next delayed-call run, not at once
        w.Host.Step();
        Assert.False(collider.gameObject.activeSelf);
        w.Host.StepSeconds(0.6f);
        // This goes to the shield itself because its collider is already off. A further hit must
        // leave the health at 0 and not take it to -1.
        shield.UpdateHit(disc, Vector3.One);
        Assert.Equal(0, shield.shieldHealth);
        Assert.Equal("0", shield.healthText.text);
    }

    [Fact]
    public void A_shield_made_without_injection_still_drives_its_collider_and_lets_it_go_at_the_death()
    {
        using var w = new EnemyWorld(() => { });
        // Made after the scene was set up: nothing injects it.
        var enemy = EnemyPrefabs.BuildEnemy(EnemyWorld.Group(1).transform, new EnemySpec { kind = EnemyKind.Shielded }, new Vector3(0, 0, 8), Mathx.Euler(0, 180, 0));
        w.Host.Step(2);
        var shield = enemy.GetComponentInChildren<ShieldControl>()!;
        var collider = shield.shieldCollider!;
        Assert.Same(shield, collider.Control);
        // Shifting the shield half a unit and stepping one frame proves that the collider is moved
        // along continually and was not merely placed once.
        shield.transform.position += new Vector3(0.5f, 0, 0);
        w.Host.Step();
        Assert.True(Vector3.Distance(shield.transform.position, collider.transform.parent!.position) < 0.05f);

        // A hit without a disc is accepted and still costs a point, from 3 to 2.
        collider.HitShield(null!, Vector3.One);
        Assert.Equal(2, shield.shieldHealth);
        enemy.SetDead();
        // No step lies between the death and this check, so death switches the collider off at
        // once, unlike a break, which waits for the next frame.
        Assert.False(collider.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(0.3f, 5, 20)]
    [InlineData(1f, 40, 40)]
    public void About_the_tuned_share_of_enemies_gets_one_accessory_and_the_others_keep_theirs_hidden(float pick, int min, int max)
    {
        var enemies = new List<Enemy>();
        using var w = new EnemyWorld(() =>
        {
            var group = EnemyWorld.Group(1);
            for (int i = 0; i < 40; i++) enemies.Add(EnemyPrefabs.BuildEnemy(group.transform, new EnemySpec(), new Vector3(i * 2f, 0, 30), Quaternion.Identity));
        }, v => v.accessoryPick = pick);
        w.Host.Step();
        int picked = 0;
        foreach (var e in enemies)
        {
            var picker = e.GetComponentInChildren<AccessoryPicker>()!;
            // Passing true includes inactive objects, so the hidden accessories are found too and
            // the count really tells shown from hidden.
            int shown = picker.GetComponentsInChildren<AccessoryBase>(true).Count(a => a.gameObject.activeSelf);
            Assert.Equal(picker.ActiveAccessory is null ? 0 : 1, shown);
            if (picker.ActiveAccessory is not null) picked++;
        }
        // A pick of 0.3 over 40 enemies gives 12 on average; the range 5 to 20 leaves room for
        // chance, while 0 and 1 must come out exact.
        Assert.InRange(picked, min, max);
    }

    [Fact]
    public void The_weapon_flies_off_the_cut_enemy_and_the_accessory_is_thrown_off_or_falls_with_the_head()
    {
        Enemy enemy = null!;
        using var w = new EnemyWorld(() => enemy = EnemyPrefabs.BuildEnemy(EnemyWorld.Group(1).transform, new EnemySpec(), new Vector3(0, 0, 10), Quaternion.Identity),
            v => v.accessoryPick = 1f);
        w.Host.Step();
        var hat = enemy.GetComponentInChildren<AccessoryPicker>()!.ActiveAccessory!;
        var club = enemy.GetComponentInChildren<EnemyWeaponMelee>()!;
        // The hat is held kinematic and the club is a mere trigger while the enemy lives. These
        // are the flags that must have flipped after the cut, so they are checked first.
        Assert.True(hat.GetComponent<Engine.Physics.Rigidbody>()!.isKinematic);
        Assert.True(club.GetComponent<Engine.Physics.Collider>()!.isTrigger);
        Assert.True(enemy.GetComponentInChildren<EnemySlicerFast>()!.Slice(new Engine.Maths.Plane(Vector3.UnitY, new Vector3(0, 1.0f, 0))));
        w.FinishCuts();
        w.Host.Step(2);

        Assert.Null(club.transform.parent);
        Assert.False(club.GetComponent<Engine.Physics.Collider>()!.isTrigger);
        Assert.True(club.GetComponent<Engine.Physics.Rigidbody>()!.velocity.Y > 1f);
        // The picked hat was thrown from the original half; the upper half's copy of it is loose as well.
        Assert.Null(hat.transform.parent);
        // Searching by name finds the thrown hat and its copy alike. Requiring a rigidbody leaves
        // out accessories that have no body to fall with.
        var hats = EngineObject.FindObjectsOfType<AccessoryBase>().Where(a => a.name == hat.name && a.GetComponent<Engine.Physics.Rigidbody>() is not null).ToArray();
        Assert.NotEmpty(hats);
        Assert.All(hats, a => Assert.False(a.GetComponent<Engine.Physics.Rigidbody>()!.isKinematic));
    }

    [Theory]
    // reactions told within the delay, slots shown afterwards (normal, hit, cheering)
    [InlineData(new[] { Reaction.None }, false, false, false)]
    [InlineData(new[] { Reaction.Normal }, true, false, false)]
    [InlineData(new[] { Reaction.Hit }, false, true, false)]
    [InlineData(new[] { Reaction.Happy }, false, false, true)]
    [InlineData(new[] { Reaction.Hit, Reaction.None }, false, false, false)]
    [InlineData(new[] { Reaction.None, Reaction.Hit }, false, true, false)]
    public void A_face_shows_the_last_reaction_told_a_twentieth_of_a_second_later(Reaction[] told, bool normal, bool hit, bool happy)
    {
        Enemy enemy = null!;
        using var w = new EnemyWorld(() => enemy = EnemyPrefabs.BuildEnemy(EnemyWorld.Group(1).transform, new EnemySpec(), new Vector3(0, 0, 30), Quaternion.Identity));
        w.Host.Step();
        var face = enemy.GetComponentInChildren<EnemyReactionFace>()!;
        Assert.True(face.normalRenderers[0].gameObject.activeSelf);
        // The reactions are told within one frame, before the delay can run out. Hit followed by
        // None therefore ends with no face shown, and None followed by Hit ends with the hit face.
        foreach (var r in told) face.OnReactionChanged(r);
        w.Host.Step();
        Assert.True(face.normalRenderers[0].gameObject.activeSelf); // not yet
        w.Host.StepSeconds(0.1f);
        Assert.Equal((normal, hit, happy), (face.normalRenderers[0].gameObject.activeSelf, face.hitRenderers[0].gameObject.activeSelf, face.dodgeRenderers[0].gameObject.activeSelf));
    }

    [Fact]
    public void A_cheering_face_stays_beside_a_later_hit_face_and_waking_tells_the_face_normal()
    {
        Enemy enemy = null!;
        using var w = new EnemyWorld(() => enemy = EnemyPrefabs.BuildEnemy(EnemyWorld.Group(1).transform, new EnemySpec(), new Vector3(0, 0, 30), Quaternion.Identity));
        w.Host.Step();
        var face = enemy.GetComponentInChildren<EnemyReactionFace>()!;
        w.Cross(1);
        // No step is taken after the group is woken, so Reaction changes with the call itself,
        // while the renderers follow after the delay.
        Assert.Equal(Reaction.Normal, face.Reaction);
        face.OnReactionChanged(Reaction.Happy);
        w.Host.StepSeconds(0.1f);
        face.OnReactionChanged(Reaction.Hit);
        w.Host.StepSeconds(0.1f);
        // A hit does not clear the cheering slot, so both are on together here. Code that reads
        // the renderers must not assume that just one is active.
        Assert.True(face.dodgeRenderers[0].gameObject.activeSelf && face.hitRenderers[0].gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_dead_look_greys_listed_slots_strips_their_texture_at_once_and_colours_the_cut_face_only_once_there_is_one(bool cut)
    {
        MeshRenderer rend = null!;
        DeadableRenderer dead = null!;
        var tex = new Texture2D(2, 2);
        using var w = new EnemyWorld(() =>
        {
            var go = new GameObject("Body");
            go.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(1f);
            rend = go.AddComponent<MeshRenderer>();
            rend.sharedMaterials = Enumerable.Range(0, 3).Select(i => new Material(Shader.Find(BuiltinShaders.Toon)!) { color = Color.white, mainTexture = tex }).ToArray<Material?>();
            // Names slot 2 as the cut face. Without this component the same slot is treated as
            // ordinary body.
            if (cut) go.AddComponent<CutFace>().subMesh = 2;
            dead = go.AddComponent<DeadableRenderer>();
            dead.rend = rend;
            // Slot 1 is left out of the list on purpose, as the control that must keep its texture
            // and its white colour.
            dead.deadableIndices.AddRange(new[] { 0, 2 });
        });
        w.Host.Step();
        var section = new Color(1f, 0f, 0f, 1f);
        dead.SetDead(Color.gray, section);
        var m = rend.materials;
        Assert.Null(m[0]!.mainTexture);
        Assert.NotNull(m[1]!.mainTexture);
        Assert.Equal(Color.white, m[0]!.color); // the colours take a quarter of a second
        w.Host.StepSeconds(0.3f);
        Assert.Equal(Color.gray, m[0]!.color);
        Assert.Equal(Color.white, m[1]!.color);
        Assert.Equal(cut ? section : Color.gray, m[2]!.color);
        // With a cut face, slot 2 turns to the section colour and keeps its texture; without one
        // it goes grey and loses the texture like slot 0.
        Assert.Equal(cut, m[2]!.mainTexture is not null);
    }

    [Theory]
    [InlineData(1, true, true, 0)]
    [InlineData(3, true, true, 0)]
    [InlineData(4, true, false, 1)]
    [InlineData(2, false, false, 1)]
    public void The_marker_shows_in_the_first_levels_and_hides_for_good_when_its_enemy_dies(int level, bool showOnStart, bool shown, int completesAtStart)
    {
        Enemy enemy = null!;
        using var w = new EnemyWorld(() => enemy = EnemyPrefabs.BuildEnemy(EnemyWorld.Group(1).transform,
            new EnemySpec { marker = true, markerOnStart = showOnStart }, new Vector3(0, 0, 30), Quaternion.Identity));
        // The level and the handler must be set before the first step, because that is when the
        // viewer decides whether to show and may already complete.
        w.Level.Storage.CurrentLevel = level;
        var viewer = enemy.GetComponentInChildren<TargetViewer>()!;
        int completes = 0;
        viewer.onComplete += () => completes++;
        w.Host.Step();
        Assert.Equal(shown, viewer.markerImage!.enabled);
        // A marker that does not show completes straight away: level 4 is past the first levels,
        // and the level 2 case has showing on start turned off.
        Assert.Equal(completesAtStart, completes);

        enemy.SetDead();
        Assert.False(viewer.markerImage.enabled);
        // Death completes once more even if the start already did, so the level 4 case ends with
        // 2. Subscribers have to bear a repeated call.
        Assert.Equal(completesAtStart + 1, completes);
        viewer.Show();
        Assert.False(viewer.markerImage.enabled);
    }
}
