/*
 * Plays the engine's audio clips through raylib and hands out voice numbers to control them. Play
 * decodes a clip on first use, keeps the result in the clip's GpuHandle, and starts an alias of it
 * in a slot of the voice array. Update keeps looping voices going and must be called regularly.
 * Clips are freed when their Released event fires or at Dispose, and a clip's voices are always
 * released before its sound.
 */
using Engine.Audio;
using Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>Sounds through raylib's mixer: one decoded sound per clip, an alias per playing voice.</summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    sealed class ClipSound
    {
        public Sound Sound;
        public bool Valid;
    }

    struct Voice
    {
        public Sound Alias;
        public bool Loop, Used;
        public AudioClip Clip;
    }

    Voice[] _voices = new Voice[32];
    /// <summary>
    /// Clips that hold a handle from this device, kept so that Dispose can free them.
    /// </summary>
    readonly List<AudioClip> _clips = new();
    bool _disposed;

    /// <summary>Opens the audio device; null (and one warning) when there is none.</summary>
    public static RaylibAudio? Open()
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Debug.LogWarning("No audio device found; the game runs without sound");
            return null;
        }
        var a = new RaylibAudio();
        // The event is static and keeps this object alive until Dispose unsubscribes.
        AudioClip.Released += a.FreeClip;
        return a;
    }

    public float MasterVolume { set => RL.SetMasterVolume(value); }

    ClipSound Decode(AudioClip clip)
    {
        if (clip.GpuHandle is ClipSound cs) return cs;
        cs = new ClipSound();
        // Stored before decoding, so a clip that fails is remembered as invalid and neither
        // retried nor warned about again.
        clip.GpuHandle = cs;
        _clips.Add(clip);
        if (clip.samples is { } samples)
        {
            var wav = WavBytes(samples, clip.channels, clip.frequency);
            var wave = RL.LoadWaveFromMemory(".wav", wav);
            cs.Sound = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
        }
        else if (clip.path is not null) cs.Sound = RL.LoadSound(clip.path);
        // A failed load, or a clip with neither samples nor path, leaves the frame count at 0.
        cs.Valid = cs.Sound.FrameCount > 0;
        if (!cs.Valid) Debug.LogWarning($"Sound '{clip.name}' could not be decoded; it stays silent");
        else if (clip.length <= 0f && cs.Sound.Stream.SampleRate > 0) clip.length = cs.Sound.FrameCount / (float)cs.Sound.Stream.SampleRate;
        return cs;
    }

    static byte[] WavBytes(float[] samples, int channels, int rate)
    {
        // The header takes 44 bytes and each sample 2.
        var ms = new MemoryStream(44 + samples.Length * 2);
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        // Bytes per second, bytes per frame and bits per sample: stereo at 44,100 gives 176,400, 4
        // and 16.
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        // The clamp stops loud samples from wrapping round: 1.5 becomes 49,150 and is cut to
        // 32,767.
        foreach (var s in samples) w.Write((short)Math.Clamp((int)(s * 32767f), -32768, 32767));
        return ms.ToArray();
    }

    /// <summary>
    /// Returns the slot index as the voice number, or -1 when nothing can play. The methods that
    /// take a voice ignore -1.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (_disposed) return -1;
        var cs = Decode(clip);
        if (!cs.Valid) return -1;
        int slot = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            if (!_voices[i].Used) { slot = i; break; }
            // A finished one-shot gives up its slot here. Looping voices keep theirs until they
            // are stopped or their clip is freed.
            if (!_voices[i].Loop && !RL.IsSoundPlaying(_voices[i].Alias)) { Release(i); slot = i; break; }
        }
        // With 32 voices busy the array doubles to 64, and slot 32, the first new one, is used.
        if (slot < 0) { slot = _voices.Length; Array.Resize(ref _voices, _voices.Length * 2); }
        // An alias shares the clip's sample data but has its own volume, pitch and position, so
        // one clip can sound several times at once.
        var alias = RL.LoadSoundAlias(cs.Sound);
        RL.SetSoundVolume(alias, volume);
        RL.SetSoundPitch(alias, pitch);
        RL.PlaySound(alias);
        _voices[slot] = new Voice { Alias = alias, Loop = loop, Used = true, Clip = clip };
        return slot;
    }

    void Release(int i)
    {
        if (!_voices[i].Used) return;
        RL.StopSound(_voices[i].Alias);
        RL.UnloadSoundAlias(_voices[i].Alias);
        _voices[i] = default;
    }

    /// <summary>
    /// The unsigned cast turns -1 into a huge number, so one comparison rejects both negative and
    /// too large values.
    /// </summary>
    bool Valid(int v) => (uint)v < (uint)_voices.Length && _voices[v].Used;

    public void Stop(int voice) { if (Valid(voice)) Release(voice); }
    /// <summary>
    /// A looping voice counts as playing even in the short gap before Update restarts it.
    /// </summary>
    public bool IsPlaying(int voice) => Valid(voice) && (_voices[voice].Loop || RL.IsSoundPlaying(_voices[voice].Alias));
    public void SetVolume(int voice, float volume) { if (Valid(voice)) RL.SetSoundVolume(_voices[voice].Alias, volume); }
    public void SetPitch(int voice, float pitch) { if (Valid(voice)) RL.SetSoundPitch(_voices[voice].Alias, pitch); }

    public void Update()
    {
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Used && _voices[i].Loop && !RL.IsSoundPlaying(_voices[i].Alias)) RL.PlaySound(_voices[i].Alias);
    }

    void FreeClip(AudioClip clip)
    {
        if (_disposed || clip.GpuHandle is not ClipSound cs) return;
        // Aliases point into the clip's sample data, so they must go before UnloadSound frees it.
        for (int i = 0; i < _voices.Length; i++) if (_voices[i].Used && ReferenceEquals(_voices[i].Clip, clip)) Release(i);
        if (cs.Valid) RL.UnloadSound(cs.Sound);
        clip.GpuHandle = null;
        _clips.Remove(clip);
    }

    public void Dispose()
    {
        if (_disposed) return;
        for (int i = 0; i < _voices.Length; i++) Release(i);
        // Runs over a copy because FreeClip removes entries from the list. The disposed flag is
        // set only afterwards, since FreeClip does nothing once it is set.
        foreach (var c in _clips.ToArray()) FreeClip(c);
        _disposed = true;
        AudioClip.Released -= FreeClip;
        RL.CloseAudioDevice();
    }
}
