/*
 * Checks how colour ids become colours on graphics, shared materials and the skybox, and how the
 * colour setup and its palettes are found, loaded and kept in step with their settings. Each test
 * in the first class opens a TestHost before it makes engine objects, builds them with the three
 * small factories, then recolours by a direct call or by stepping the host. Setters hold only an
 * id; the colour comes from the active palette of the setup that ProjectColorSetup.Instance finds,
 * so the setup has to exist before a recolour. The last class plays the palette check scene in a
 * LevelFixture and switches palette by key.
 */
using com.tobrin.colorassistant;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Presentation;

public class PaletteTests
{
    static readonly Color Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1), Sand = new(0.9f, 0.8f, 0.5f, 1);

    /// <summary>
    /// Keeps the order and any duplicate ids of the entries, which the first-match test relies on,
    /// and leaves settings unset, which the test without settings relies on.
    /// </summary>
    static ColorPalette Palette(params (string Id, Color Color)[] entries)
    {
        var p = ScriptableObject.CreateInstance<ColorPalette>();
        p.colorProperties = entries.Select(e => new ColorProperty(e.Id, e.Color)).ToList();
        return p;
    }

    /// <summary>
    /// Creating the asset is enough for ProjectColorSetup.Instance to find it, so some callers drop
    /// the return value.
    /// </summary>
    static ProjectColorSetup Setup(ColorPalette active)
    {
        var s = ScriptableObject.CreateInstance<ProjectColorSetup>();
        s.activePalette = active;
        return s;
    }

    /// <summary>
    /// The id is assigned after AddComponent returns, so a setter has no id from here while it is
    /// being added. The object name matters because the warnings end with it.
    /// </summary>
    static T Setter<T>(string id, string objectName = "obj") where T : RendererPaletteBase, new()
    {
        var s = new GameObject(objectName).AddComponent<T>();
        s.colorKey = new ColorId { value = id };
        return s;
    }

    [Theory]
    [InlineData("ground", 1f, 0f, 0f)]   // the first of two entries with one id
    [InlineData("Ground", 0f, 0f, 0f)]   // ids compare case-sensitively: missing, black
    [InlineData("sky", 0f, 0f, 0f)]
    public void A_ui_setter_takes_the_first_matching_colour_or_black_with_a_warning(string id, float r, float g, float b)
    {
        using var host = new TestHost();
        Setup(Palette(("ground", Red), ("ground", Blue)));
        Image graphic = null!;
        UIColorPaletteSetter setter = null!;
        host.LoadScene("s", _ =>
        {
            setter = Setter<UIColorPaletteSetter>(id, "Title");
            graphic = setter.gameObject.AddComponent<Image>();
        });
        Assert.Equal(Color.white, graphic.color);      // never coloured on creation

        setter.SetPaletteColor();

        Assert.Equal(new Color(r, g, b, 1), graphic.color);
        // Only the row that finds its entry expects red, so r == 0 marks the fallback rows:
        // "Ground" expects (0, 0, 0) and must warn, while "ground" expects (1, 0, 0) and must not.
        bool missing = r == 0f;
        Assert.Equal(missing, host.HasLog(LogType.Warning,
            "No color property named " + id + " found. Please check the color id again on gameobject Title"));
    }

    [Fact]
    public void The_setup_recolours_shared_materials_and_the_skybox_and_skips_a_material_without_the_property()
    {
        using var host = new TestHost();
        var setup = Setup(Palette(("ground", Sand), ("sky", Blue)));
        var toon = new Material(Shader.Find(BuiltinShaders.Toon)!);
        var particle = new Material(Shader.Find(BuiltinShaders.Particle)!);
        var sky = new Material(Shader.Find(BuiltinShaders.SkyGradient)!);
        host.LoadScene("s", _ =>
        {
            RenderSettings.skybox = sky;
            // Objects a and b share one material, so two setters write the same colour to it. The
            // smoke material is the one that lacks _Color.
            foreach (var (name, mat) in new[] { ("a", toon), ("b", toon), ("smoke", particle) })
            {
                var s = Setter<RendererPaletteSetter>("ground", name);
                s.gameObject.AddComponent<MeshFilter>();
                s.gameObject.AddComponent<MeshRenderer>().sharedMaterial = mat;
            }
            Setter<SkyboxPaletteSetter>("sky", "Sky");
            // This setter points the shared toon material at the sky id. If it were asked, toon
            // could end up Blue instead of Sand, so the assertion on toon also covers inactive
            // objects.
            var hidden = Setter<RendererPaletteSetter>("sky", "hidden");
            hidden.gameObject.AddComponent<MeshRenderer>().sharedMaterial = toon;
            hidden.gameObject.SetActive(false);
        });
        // Taken after the scene has loaded, so an equal version later shows that the update itself
        // did not write to the material.
        var before = particle.Version;

        setup.UpdateSceneMaterialColors();

        Assert.Equal(Sand, toon.GetColor("_Color"));   // inactive objects are not asked
        Assert.Equal(Blue, sky.GetColor("_SkyColor1"));
        Assert.Equal(before, particle.Version);
        Assert.True(host.HasLog(LogType.Warning, "No shader property named _Color found. Please check the shader property again on gameobject smoke"));
    }

    /// <summary>
    /// With 5 ids and 3 entries, the first three keep their colours and the last two are black;
    /// with 2 and 5, three entries are dropped; with 0 and 2, the list ends empty.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(2, 5)]
    [InlineData(0, 2)]
    public void Updating_from_the_settings_renames_keeps_colours_and_leaves_one_entry_per_id(int ids, int entries)
    {
        using var host = new TestHost();
        // The red value follows the position, so a colour that moved to another entry would show.
        // Entry 0 is itself black (0 / 10), so entries from 1 up prove that colours are kept.
        var palette = Palette(Enumerable.Range(0, entries).Select(i => ($"old{i}", new Color(i / 10f, 0, 0, 1))).ToArray());
        palette.settings = ScriptableObject.CreateInstance<ColorPaletteSettings>();
        palette.settings.colorIds = Enumerable.Range(0, ids).Select(i => $"id{i}").ToList();

        palette.UpdatePropertiesIfSettingsChanged();

        Assert.Equal(palette.settings.colorIds, palette.colorProperties.Select(p => p.colorId));
        for (int i = 0; i < ids; i++)
            Assert.Equal(i < entries ? new Color(i / 10f, 0, 0, 1) : Color.black, palette.colorProperties[i].color);

        // Init also takes its ids from the settings but resets the colours: in the row with 5 ids,
        // entries 1 and 2 lose their 0.1 and 0.2 red.
        palette.Init();
        Assert.Equal(palette.settings.colorIds, palette.colorProperties.Select(p => p.colorId));
        Assert.All(palette.colorProperties, p => Assert.Equal(Color.black, p.color));
    }

    [Fact]
    public void Without_settings_the_update_changes_nothing()
    {
        using var host = new TestHost();
        var palette = Palette(("a", Red));
        palette.UpdatePropertiesIfSettingsChanged();
        Assert.Equal("a", Assert.Single(palette.colorProperties).colorId);
    }

    [Fact]
    public void The_instance_is_found_once_cached_and_looked_up_again_after_it_ended()
    {
        using var host = new TestHost();
        var first = Setup(Palette());
        Assert.Same(first, ProjectColorSetup.Instance);
        // Made only after the first lookup. A new search would now meet two setups and log the
        // "more than 1 object" error, so the empty error list below shows that the cache answered.
        var second = Setup(Palette());
        Assert.Same(first, ProjectColorSetup.Instance);   // cached: no second search, no error
        Assert.Empty(host.LogsOf(LogType.Error));

        // Destroyed at once because no frame is stepped here. With only the second setup left, the
        // new lookup has a single candidate.
        EngineObject.DestroyImmediate(first);
        Assert.Same(second, ProjectColorSetup.Instance);
    }

    [Fact]
    public void Several_setups_choose_the_first_with_an_error_and_none_gives_an_error()
    {
        // An empty content folder keeps the shipped setup from being loaded, so the lookup really
        // finds nothing.
        var empty = Directory.CreateTempSubdirectory("kavari-nopalette").FullName;
        using var host = new TestHost(contentDir: empty);
        Assert.Null(ProjectColorSetup.Instance);
        Assert.True(host.HasLog(LogType.Error,
            "[SingletonSettingsAsset] Something is wrong. Can't find the object - com.tobrin.colorassistant.ProjectColorSetup. Make sure it's on the Resources folder."));

        // The lookup that failed above must not stick: once setups exist, Instance has to search
        // again.
        var a = Setup(Palette());
        Setup(Palette());
        Assert.Same(a, ProjectColorSetup.Instance);
        Assert.True(host.HasLog(LogType.Error,
            "[SingletonSettingsAsset] You have more than 1 object of type - com.tobrin.colorassistant.ProjectColorSetup. Choosing first."));
        Directory.Delete(empty, true);
    }

    [Fact]
    public void The_shipped_setup_and_palettes_give_a_colour_for_every_id()
    {
        using var host = new TestHost();
        var setup = ProjectColorSetup.Instance!;
        var ids = setup.paletteSettings!.colorIds;
        Assert.NotEmpty(ids);
        foreach (var name in new[] { "Sunset", "Mint", "Dusk" })
        {
            var palette = Engine.Storage.Resources.Load<ColorPalette>("ColorAssistant/Palettes/" + name)!;
            // Compares the sequences, so a palette must list the ids in the same order as the
            // settings, not just contain them.
            Assert.Equal(ids, palette.colorProperties.Select(p => p.colorId));
            Assert.Same(setup.paletteSettings, palette.settings);
        }
        // Checks the whole log, so even an information line written while loading fails the test.
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void A_setup_in_the_resources_is_loaded_with_its_palettes_shared_by_path()
    {
        var content = Directory.CreateTempSubdirectory("kavari-palette").FullName;
        try
        {
            var dir = Path.Combine(content, "resources", "ColorAssistant");
            Directory.CreateDirectory(Path.Combine(dir, "Palettes"));
            // Asset references are paths below the resources folder without the extension:
            // "ColorAssistant/Ids" is resources/ColorAssistant/Ids.json.
            File.WriteAllText(Path.Combine(dir, "ProjectColorSetup.json"),
                """{ "activePalette": "ColorAssistant/Palettes/Dusk", "paletteSettings": "ColorAssistant/Ids" }""");
            File.WriteAllText(Path.Combine(dir, "Ids.json"), """{ "colorIds": [ "ground" ] }""");
            File.WriteAllText(Path.Combine(dir, "Palettes", "Dusk.json"),
                """{ "settings": "ColorAssistant/Ids", "colorProperties": [ { "colorId": "ground", "color": { "r": 0.5, "g": 0.25, "b": 1, "a": 1 } } ] }""");
            // Opened once the files are in place, and disposed at the end of the try block, before
            // the finally block deletes the folder.
            using var host = new TestHost(contentDir: content);

            var setup = ProjectColorSetup.Instance;

            Assert.NotNull(setup);
            Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), setup!.activePalette!.colorProperties[0].color);
            // The setup and the Dusk palette both name "ColorAssistant/Ids"; one path must give
            // one object, not two equal copies.
            Assert.Same(setup.paletteSettings, setup.activePalette.settings);
            Assert.Empty(host.LogsOf(LogType.Error));
        }
        finally { Directory.Delete(content, true); }
    }

    [Fact]
    public void The_random_picker_sets_the_active_palette_and_recolours_before_the_first_frame()
    {
        using var host = new TestHost(seed: 7);
        var palettes = new[] { Palette(("ground", Red)), Palette(("ground", Blue)), Palette(("ground", Sand)) };
        // Starts on the first palette, so if that one is picked again, the colour on the material
        // is what shows that a recolour ran. The checks hold for whichever palette is picked.
        var setup = Setup(palettes[0]);
        var toon = new Material(Shader.Find(BuiltinShaders.Toon)!);
        host.LoadScene("s", _ =>
        {
            var s = Setter<RendererPaletteSetter>("ground");
            s.gameObject.AddComponent<MeshRenderer>().sharedMaterial = toon;
            new GameObject("picker").AddComponent<Tobrin.RandomPalettePicker>().palettes = palettes;
        });
        host.Step();

        Assert.Contains(setup.activePalette, palettes);
        Assert.Equal(setup.activePalette!.colorProperties[0].color, toon.GetColor("_Color"));
    }

    [Fact]
    public void A_picker_without_palettes_or_a_setup_without_a_palette_does_not_stop_the_level()
    {
        using var host = new TestHost();
        var setup = Setup(null!);
        Image graphic = null!;
        host.LoadScene("s", _ =>
        {
            var s = Setter<UIColorPaletteSetter>("ground");
            graphic = s.gameObject.AddComponent<Image>();
            new GameObject("picker").AddComponent<Tobrin.RandomPalettePicker>();
        });
        host.Step(2);

        // A new graphic is white, as the first test shows, so black means that the recolour ran
        // and fell back for want of a palette.
        Assert.Equal(Color.black, graphic.color);
        Assert.Null(setup.activePalette);
        Assert.Empty(host.LogsOf(LogType.Error));
    }
}

public class PaletteCheckSceneTests
{
    [Fact]
    public void The_palette_check_keeps_its_palette_and_moves_to_the_next_on_P()
    {
        using var level = new LevelFixture();
        level.Host.LoadScene(Kavari.Checks.PaletteCheckScene.Name, Kavari.Checks.PaletteCheckScene.Build);
        level.Host.Step(90);
        var setup = ProjectColorSetup.Instance!;
        var floor = EngineObject.FindObjectsOfType<RendererPaletteSetter>().First(s => s.colorKey.value == "ground");
        // Reads the material afresh on each call, so the same function serves before and after the
        // key press.
        Color Ground() => floor.GetComponent<Engine.Rendering.MeshRenderer>()!.sharedMaterial!.GetColor("_Color");
        var first = setup.activePalette!;
        Assert.Equal(first.colorProperties.First(p => p.colorId == "ground").color, Ground());
        // The picture keeps its colours: no grey-scale pass comes on.
        Assert.All(EngineObject.FindObjectsOfType<Tobrin.RenderDepth>(), d => Assert.False(d.enabled));

        level.Host.PressKey(Engine.Input.KeyCode.P);
        // A single step has to cover both the palette change and the recolour, since the colour is
        // compared right after it.
        level.Host.Step();
        Assert.NotSame(first, setup.activePalette);
        Assert.Equal(setup.activePalette!.colorProperties.First(p => p.colorId == "ground").color, Ground());
        Assert.Empty(level.Host.LogsOf(LogType.Warning));
    }
}
