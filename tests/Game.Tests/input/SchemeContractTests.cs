/*
 * Holds seven input schemes to rules that can be checked the same way for each: which level
 * signals gate them, that they fall silent with their scene, and that their installers can share
 * one context. InstallersOf turns a scheme name into a new set of installers, which a test gives
 * to InputWorld along with the stage PickStage builds. Whether a scheme reacted to a press is read
 * from the haptics played. Separate tests cover a missing main camera and the installers' menu
 * entries.
 */
using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Devices;
using Engine.Injection;
using Engine.Maths;
using Engine.Scenes;
using Tobrin;
using Xunit;
using FloorPlane = SelectorInputInstaller.FloorPlane;

namespace Game.Tests.Input;

public sealed class SchemeContractTests
{
    /// <summary>
    /// Puts one DragSwipeInput behind its own type and its interfaces, so whatever resolves it by
    /// either route gets the same instance.
    /// </summary>
    sealed class DragSwipeBinding : Installer
    {
        public override void InstallBindings() => Container.BindInterfacesAndSelfTo<DragSwipeInput>().AsSingle();
    }

    /// <summary>
    /// Called from inside the factory given to InputWorld, so each world gets its own assets. The
    /// names must match those in the InlineData rows; an unknown one throws. For TapDrag the
    /// selection mask takes in the floor as well as the objects, while the object mask holds the
    /// objects alone.
    /// </summary>
    static IInstaller[] InstallersOf(string scheme) => scheme switch
    {
        "PullRelease" => new IInstaller[] { InputWorld.Asset<PullReleaseInputInstaller>() },
        "Swerve" => new IInstaller[] { InputWorld.Asset<SwerveInputInstaller>() },
        "DragSwipe" => new IInstaller[] { InputWorld.Asset<SwipeInputInstaller>(), new DragSwipeBinding() },
        "Selector" => new IInstaller[] { InputWorld.Asset<SelectorInputInstaller>(a => { a.selectionLayer = InputWorld.ObjectMask; a.floorLayer = InputWorld.FloorMask; a.plane = FloorPlane.XZ; }) },
        "TapDrag" => new IInstaller[] { InputWorld.Asset<TapDragInputInstaller>(a => { a.selectionLayer = InputWorld.ObjectMask | InputWorld.FloorMask; a.objectLayer = InputWorld.ObjectMask; }) },
        "TapTransform" => new IInstaller[] { InputWorld.Asset<TapTransformInstaller>(a => a.selectionLayer = InputWorld.ObjectMask) },
        "TapPosition" => new IInstaller[] { InputWorld.Asset<TapPositionInstaller>(a => a.selectionLayer = InputWorld.ObjectMask) },
        _ => throw new ArgumentException(scheme),
    };

    /// <summary>
    /// Paired by index with the columns of the table below, so a sequence added or moved here needs
    /// the same change in each row. S is start, F fail and C complete.
    /// </summary>
    static readonly string[] LevelSequences = { "", "F", "C", "FS", "S", "SF" };

    /// <summary>Whether each scheme reacts to a press on the crate after each sequence of level signals (1 reacts, 0 not).</summary>
    [Theory]
    //                           none  fail  complete  fail+start  start  start+fail
    [InlineData("PullRelease",  "1     0     0         1           1      0")]
    [InlineData("Swerve",       "1     0     0         1           1      0")]
    [InlineData("DragSwipe",    "1     0     0         1           1      0")]
    [InlineData("Selector",     "1     1     1         1           1      1")]
    [InlineData("TapDrag",      "1     1     1         1           1      1")]
    [InlineData("TapTransform", "1     0     0         1           1      0")]
    [InlineData("TapPosition",  "0     0     0         1           1      1")]
    public void EachSchemeIsGatedByTheLevelSignalsAsItsOwnRuleSays(string scheme, string expected)
    {
        // The columns are padded with runs of spaces. Without RemoveEmptyEntries each extra space
        // would yield an empty string, read as a 0, and shift the columns.
        var reacts = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => x == "1").ToArray();
        for (int i = 0; i < LevelSequences.Length; i++)
        {
            // A new world per sequence, so neither haptics nor level state carry over from the one
            // before.
            using var w = new InputWorld(() => InstallersOf(scheme), x => PickStage.Build(x, FloorPlane.XZ));
            w.FireLevelSignals(LevelSequences[i]);
            // Aims half a unit above the crate's position, turned into screen coordinates, so that
            // the picking schemes have something to hit.
            w.Press(w.ScreenOf(PickStage.CrateXZ + new Vector3(0, 0.5f, 0)));
            // The comparison > binds tighter than ==, so this checks the expected flag against
            // Count > 0. TapPosition is the scheme that needs a start before it reacts at all, and
            // a later fail does not stop it.
            Assert.True(reacts[i] == w.Haptics.Played.Count > 0, $"{scheme} after '{LevelSequences[i]}': expected {(reacts[i] ? "a reaction" : "none")}");
        }
    }

    /// <summary>
    /// Loading an empty scene ends the scheme's own. Level signals and a full press then follow,
    /// and a scheme still listening would show itself by a haptic or an error. The last check looks
    /// for complaints about unsubscribing something that was not subscribed.
    /// </summary>
    [Theory]
    [InlineData("PullRelease")]
    [InlineData("Swerve")]
    [InlineData("DragSwipe")]
    [InlineData("Selector")]
    [InlineData("TapDrag")]
    [InlineData("TapTransform")]
    [InlineData("TapPosition")]
    public void ASchemeEndsWithItsSceneQuietly(string scheme)
    {
        using var w = new InputWorld(() => InstallersOf(scheme), x => PickStage.Build(x, FloorPlane.XZ));
        w.Host.LoadScene("empty", _ => { });
        w.FireLevelSignals("SFC");
        w.Press(new Vector2(540, 960));
        w.Release();
        Assert.Empty(w.Haptics.Played);
        Assert.DoesNotContain(w.Host.Logs, l => l.Type == LogType.Error);
        Assert.DoesNotContain(w.Host.Logs, l => l.Type == LogType.Warning && l.Message.Contains("not subscribed"));
    }

    /// <summary>
    /// Asks for the installers' kinds of values, with and without an id, as a class none of them
    /// serves. An optional field keeps its initialiser when no binding matches, so finding -1 and
    /// 123 still in place shows that nothing was injected there.
    /// </summary>
    sealed class Bystander
    {
        [Inject(Optional = true)] public float Distance = -1f;
        [Inject(Optional = true)] public LayerMask Mask = 123;
        [Inject(Optional = true, Id = SelectorInputInstaller.LayerType.Selection)] public LayerMask SelectorMask = 123;
        [Inject(Optional = true, Id = TapDragInputInstaller.LayerType.Object)] public LayerMask ObjectMask = 123;
        [Inject(Optional = true, Id = SelectorInputInstaller.PlaneID.Default)] public FloorPlane Plane = FloorPlane.XZ;
    }

    [Fact]
    public void AllInstallersShareOneContextAndTheirValuesReachOnlyTheirOwnSchemes()
    {
        var all = new[] { "PullRelease", "Swerve", "DragSwipe", "Selector", "TapDrag", "TapTransform", "TapPosition" };
        using var w = new InputWorld(() => all.SelectMany(InstallersOf).ToArray(), x => PickStage.Build(x, FloorPlane.XZ));
        var bystander = w.Container.Instantiate<Bystander>();
        Assert.Equal(-1f, bystander.Distance);
        Assert.Equal(123, (int)bystander.Mask);
        Assert.Equal(123, (int)bystander.SelectorMask);
        Assert.Equal(123, (int)bystander.ObjectMask);
        Assert.Equal(FloorPlane.XZ, bystander.Plane);

        // The start comes first because TapPosition ignores presses until a level has started. One
        // press then makes each of the seven schemes play one haptic: 2 + 1 + 4.
        w.Fire<LevelStartSignal>();
        w.Press(w.ScreenOf(PickStage.CrateXZ + new Vector3(0, 0.5f, 0)));
        var played = w.Haptics.Played.GroupBy(h => h).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(2, played[HapticTypes.Selection]);    // pull-and-release, swerve
        Assert.Equal(1, played[HapticTypes.Success]);      // drag swipe
        Assert.Equal(4, played[HapticTypes.MediumImpact]); // selector and the three tap schemes
        Assert.DoesNotContain(w.Host.Logs, l => l.Type is LogType.Warning or LogType.Error);
    }

    [Fact]
    public void WithoutAMainCameraThePickingSchemesWarnAndPickNothing()
    {
        using var w = new InputWorld(() => InstallersOf("TapTransform"), x =>
        {
            PickStage.Build(x, FloorPlane.XZ);
            // Untagged in the scene callback, once PickStage has built the camera. The warning is
            // expected before any press, so the camera is looked up while the world is being set
            // up.
            x.Camera.gameObject.tag = "Untagged";
        });
        Assert.True(w.Host.HasLog(LogType.Warning, "no main camera"));
        w.Press(new Vector2(540, 960));
        Assert.Empty(w.Haptics.Played);
    }

    /// <summary>
    /// A null namespace means the installer is declared in the global namespace, for which
    /// Type.Namespace returns null. The menu path and file name are compared as literal text and
    /// not derived from the type name.
    /// </summary>
    [Theory]
    [InlineData(typeof(PullReleaseInputInstaller), null, "Tobrin/Input/PullReleaseInputInstaller", "PullReleaseInputInstaller")]
    [InlineData(typeof(SwerveInputInstaller), null, "Tobrin/Input/SwerveInputInstaller", "SwerveInputInstaller")]
    [InlineData(typeof(SwipeInputInstaller), "Tobrin", "Tobrin/Input/SwipeInputInstaller", "SwipeInputInstaller")]
    [InlineData(typeof(SelectorInputInstaller), null, "Tobrin/Input/SelectorInputInstaller", "SelectorInputInstaller")]
    [InlineData(typeof(TapDragInputInstaller), "Tobrin", "Tobrin/Input/TapDragInstaller", "TapTransformInstaller")]
    [InlineData(typeof(TapTransformInstaller), "Tobrin", "Tobrin/Input/TapTransformInstaller", "TapTransformInstaller")]
    [InlineData(typeof(TapPositionInstaller), "Tobrin", "Tobrin/Input/TapPositionInstaller", "TapPositionInstaller")]
    public void InstallerAssetsCarryTheirMenuEntries(Type installer, string? ns, string menu, string file)
    {
        var entry = installer.GetCustomAttribute<AssetMenuAttribute>()!;
        Assert.Equal((menu, file), (entry.menuName, entry.fileName));
        Assert.Equal(ns, installer.Namespace);
        Assert.True(typeof(ScriptableObjectInstaller).IsAssignableFrom(installer));
    }
}
