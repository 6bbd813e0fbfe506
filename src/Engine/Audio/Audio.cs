using System.Buffers.Binary;
using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// A sound: a WAV or OGG file, or samples made in code (tones). Length is known for WAV files and
/// generated clips; for OGG files the backend fills it in when it decodes them.
/// </summary>
public sealed class AudioClip : EngineObject
{
    AudioClip(string name) { this.name = name; }

    /// <summary>The file the clip plays, or null for samples made in code.</summary>
    public string? path { get; private set; }

    /// <summary>Interleaved samples in -1..1 (generated clips and decoded WAV files).</summary>
    public float[]? samples { get; private set; }

    public int channels { get; private set; } = 1;
    public int frequency { get; private set; } = 44100;
    public float length { get; internal set; }

    /// <summary>Backend-owned decoded sound.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Loads a WAV or OGG file; a missing or unreadable file gives null and a warning.</summary>
    public static AudioClip? Load(string file)
    {
        if (!File.Exists(file)) { Debug.LogWarning($"Sound file {file} is missing"); return null; }
        var ext = Path.GetExtension(file).ToLowerInvariant();
        var clip = new AudioClip(Path.GetFileNameWithoutExtension(file)) { path = file };
        if (ext == ".wav")
        {
            try
            {
                var bytes = File.ReadAllBytes(file);
                if (!TryReadWavHeader(bytes, out int ch, out int rate, out int bits, out int dataBytes))
                {
                    Debug.LogWarning($"Sound file {file} is not a WAV file this game reads");
                    return null;
                }
                clip.channels = ch; clip.frequency = rate;
                clip.length = dataBytes / (float)(ch * (bits / 8) * rate);
            }
            catch (IOException e) { Debug.LogWarning($"Sound file {file} could not be read: {e.Message}"); return null; }
        }
        else if (ext != ".ogg")
        {
            Debug.LogWarning($"Sound file {file}: only WAV and OGG files are played");
            return null;
        }
        return clip;
    }

    /// <summary>A clip over samples made in code (interleaved when channels is 2).</summary>
    public static AudioClip Create(string name, float[] samples, int channels = 1, int frequency = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        channels = Math.Clamp(channels, 1, 2);
        frequency = Math.Max(1000, frequency);
        return new AudioClip(name) { samples = samples, channels = channels, frequency = frequency, length = samples.Length / (float)(channels * frequency) };
    }

    /// <summary>A sine tone with short fades at both ends (no clicks).</summary>
    public static AudioClip Tone(float hertz, float seconds, float volume = 0.5f, int frequency = 44100)
    {
        int n = Math.Max(1, (int)(seconds * frequency));
        var s = new float[n];
        int fade = Math.Min(n / 4, frequency / 200);
        for (int i = 0; i < n; i++)
        {
            float env = 1f;
            if (fade > 0 && i < fade) env = i / (float)fade;
            else if (fade > 0 && i > n - fade) env = (n - i) / (float)fade;
            s[i] = MathF.Sin(2 * MathF.PI * hertz * i / frequency) * volume * env;
        }
        return Create($"Tone {hertz:0} Hz", s, 1, frequency);
    }

    internal static bool TryReadWavHeader(ReadOnlySpan<byte> b, out int channels, out int rate, out int bits, out int dataBytes)
    {
        channels = rate = bits = dataBytes = 0;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) return false;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int len = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
            if (len < 0) return false;
            if (id.SequenceEqual("fmt "u8) && len >= 16 && pos + 24 <= b.Length)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(b[(pos + 10)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 12)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(b[(pos + 22)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = Math.Min(len, b.Length - pos - 8);
                return channels > 0 && rate > 0 && bits is 8 or 16 or 24 or 32;
            }
            pos += 8 + len + (len & 1);
        }
        return false;
    }

    internal override void OnEnded()
    {
        Released?.Invoke(this);
        GpuHandle = null;
    }

    /// <summary>Called when a clip ends so the backend frees its sound.</summary>
    public static Action<AudioClip>? Released;
}

/// <summary>What the backend plays sounds with. Headless there is none and every source stays silent.</summary>
public interface IAudioDevice
{
    /// <summary>Starts a voice; returns a handle for later calls, or -1.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>Master volume 0..1 (the listener's).</summary>
    float MasterVolume { set; }
    /// <summary>Called once per frame (streams are refilled here).</summary>
    void Update();
}

/// <summary>Keeps the audio device of a runtime and refills streams each frame.</summary>
public sealed class AudioSystem : EngineSystem
{
    public override int Order => 900;

    /// <summary>The backend's device; null when headless or when no sound device exists.</summary>
    public IAudioDevice? Device { get; set; }

    internal static AudioSystem Current => EngineRuntime.Current.GetSystem<AudioSystem>();
    internal static IAudioDevice? CurrentDevice => EngineRuntime.HasCurrent ? EngineRuntime.Current.FindSystem<AudioSystem>()?.Device : null;

    protected internal override void Render() => Device?.Update();
}

/// <summary>
/// Plays clips: one main voice (Play/Stop, looping) and any number of one-shots. Without an audio
/// device it keeps time as if playing, so <see cref="isPlaying"/> behaves the same headless.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    [SerializeField] float _volume = 1f;
    [SerializeField] float _pitch = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;

    int _voice = -1;
    double _endsAt = double.NegativeInfinity;
    bool _playing;
    readonly List<int> _shots = new();

    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (_voice >= 0) AudioSystem.CurrentDevice?.SetVolume(_voice, EffectiveVolume(1f)); }
    }

    public float pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, -3f, 3f); if (_voice >= 0) AudioSystem.CurrentDevice?.SetPitch(_voice, MathF.Max(0.01f, _pitch)); }
    }

    float EffectiveVolume(float scale) => mute ? 0f : _volume * scale;

    public bool isPlaying
    {
        get
        {
            if (!_playing) return false;
            var dev = AudioSystem.CurrentDevice;
            if (dev is not null && _voice >= 0) _playing = dev.IsPlaying(_voice);
            else if (!loop && Time.unscaledTime >= _endsAt) _playing = false;
            return _playing;
        }
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null && !_playing) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Plays <see cref="clip"/> from the start (stopping what this source's main voice played).</summary>
    public void Play()
    {
        Stop();
        if (clip is null || clip.IsDestroyed) return;
        var dev = AudioSystem.CurrentDevice;
        if (dev is not null) _voice = dev.Play(clip, EffectiveVolume(1f), MathF.Max(0.01f, _pitch), loop);
        _playing = true;
        _endsAt = Time.unscaledTime + clip.length / MathF.Max(0.01f, MathF.Abs(_pitch));
    }

    /// <summary>Plays a clip once over whatever plays; Stop does not cut one-shots short.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || oneShot.IsDestroyed) return;
        var dev = AudioSystem.CurrentDevice;
        if (dev is null) return;
        for (int i = _shots.Count - 1; i >= 0; i--) if (!dev.IsPlaying(_shots[i])) _shots.RemoveAt(i);
        int v = dev.Play(oneShot, EffectiveVolume(volumeScale), MathF.Max(0.01f, _pitch), false);
        if (v >= 0) _shots.Add(v);
    }

    public void Stop()
    {
        if (_voice >= 0) AudioSystem.CurrentDevice?.Stop(_voice);
        _voice = -1;
        _playing = false;
    }

    protected internal override void OnCloned(Component original)
    {
        _voice = -1;
        _playing = false;
    }
}

/// <summary>The ears of the scene; its static volume is the master volume.</summary>
public sealed class AudioListener : Behaviour
{
    static float _volume = 1f;

    public static float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            var dev = AudioSystem.CurrentDevice;
            if (dev is not null) dev.MasterVolume = _volume;
        }
    }
}
