using Engine.Hosting;

namespace Game.Tests.Framework;

/// <summary>A headless host with its own data folder, kept until the fixture ends so that hosts can follow each other.</summary>
public sealed class SaveStoreFixture : IDisposable
{
    public SaveStoreFixture()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "kavari-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new TestHost(dataDir: DataDir);
        Host.Clock.Now = 10; // a real-time clock that has run a while: a write at 0 never starts a cool-down
    }

    public string DataDir { get; }
    public TestHost Host { get; private set; }

    public string FilePath(string name) => Path.Combine(DataDir, name);
    public string Text(string name) => File.ReadAllText(FilePath(name));
    public byte[] Bytes(string name) => File.ReadAllBytes(FilePath(name));
    public void Write(string name, string text) => File.WriteAllText(FilePath(name), text);

    /// <summary>Ends the host (the application quits) and starts a new one on the same folder.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = new TestHost(dataDir: DataDir);
        Host.Clock.Now = 10;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
