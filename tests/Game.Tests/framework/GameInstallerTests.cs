/*
 * Loads a scene whose context runs the game's installer and checks what two injected components
 * receive: one shared JSON store and the default broker. The same test then drives that store
 * through its one-second cool-down by stepping the host's clock, reading the saved file after each
 * write.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Injection;
using Engine.Reactive;
using Orvane.GameName;
using Orvane.Lite.Utils;
using Xunit;

namespace Game.Tests.Framework;

public sealed class SaveUser : Behaviour
{
    [Inject] public ISaveSystem Save = null!;
    [Inject] public IMessageBroker Broker = null!;
}

public sealed class GameInstallerTests
{
    [Fact]
    public void BindsTheSaveDataStoreWithItsCoolDownAndTheDefaultBroker()
    {
        using var host = new TestHost();
        // A write at time 0 would start no cool-down, and the held-back step below would then
        // write.
        host.Clock.Now = 10;
        SaveUser a = null!, b = null!;
        host.LoadScene("Game", _ =>
        {
            new GameObject("Context").AddComponent<SceneContext>().AddInstaller<GameInstaller>();
            a = new GameObject("a").AddComponent<SaveUser>();
            b = new GameObject("b").AddComponent<SaveUser>();
        });

        Assert.Same(a.Save, b.Save);
        Assert.IsType<SaveSystemJson>(a.Save);
        Assert.Same(MessageBroker.Default, a.Broker);
        var file = Path.Combine(host.DataDir, "SaveData");
        Assert.True(File.Exists(file));
        Assert.False(File.Exists(file + "_hash"));

        var calls = new List<bool>();
        a.Save.SetValue("coins", 1, SaveMode.Normal, calls.Add);
        host.StepSeconds(0.5f);
        a.Save.SetValue("coins", 2, SaveMode.Normal, calls.Add); // within 1 s: held back
        Assert.Equal([true], calls);
        Assert.Contains("\"coins\":\"1\"", File.ReadAllText(file));

        // Force writes inside the cool-down; the held-back 2 got no callback, so the list grows by
        // one only.
        a.Save.SetValue("coins", 3, SaveMode.Force, calls.Add);
        Assert.Equal([true, true], calls);
        Assert.Contains("\"coins\":\"3\"", File.ReadAllText(file));
        Assert.False(File.Exists(file + "_hash"));
    }
}
