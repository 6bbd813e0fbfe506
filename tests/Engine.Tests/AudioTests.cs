/*
 * Checks that audio keeps correct time with no sound device and that loading copes with bad input.
 * Sources advance as the host steps, so isPlaying can be tested against clip length and pitch. The
 * inputs are made on the spot: a generated tone, and a small WAV file written byte by byte to the
 * host's data folder.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests;

public class AudioTests
{
    [Fact]
    public void Sources_keep_time_without_a_device()
    {
        using var host = new TestHost();
        var tone = AudioClip.Tone(440f, 0.5f);
        Assert.Equal(0.5f, tone.length, 3);
        AudioSource once = null!, looping = null!;
        host.LoadScene("s", _ =>
        {
            once = new GameObject("a").AddComponent<AudioSource>();
            once.clip = tone;
            // Set while the scene is still being built, so the source does not start by itself.
            once.playOnAwake = false;
            looping = new GameObject("b").AddComponent<AudioSource>();
            looping.clip = tone;
            looping.loop = true;
        });
        Assert.True(looping.isPlaying);      // played on awake
        Assert.False(once.isPlaying);
        once.pitch = 2f;                      // twice as fast: a quarter second
        once.Play();
        once.PlayOneShot(tone);              // silent headless, and harmless
        // At pitch 2 the 0.5 second tone lasts 0.25: still playing at 0.15, finished by 0.35.
        host.StepSeconds(0.15f);
        Assert.True(once.isPlaying);
        host.StepSeconds(0.2f);
        Assert.False(once.isPlaying);
        // The looping source has now run for about 1.35 seconds, more than two lengths of the
        // tone.
        host.StepSeconds(1f);
        Assert.True(looping.isPlaying);
        looping.Stop();
        Assert.False(looping.isPlaying);
    }

    [Fact]
    public void Wav_files_give_their_length_and_bad_files_a_warning()
    {
        using var host = new TestHost();
        var wav = Path.Combine(host.DataDir, "beep.wav");
        using (var w = new BinaryWriter(File.Create(wav)))
        {
            int rate = 8000, n = 4000; // half a second, 16-bit mono
            // The u8 literals go out as raw bytes; writing a string would put a length prefix in
            // front and spoil the header. The int and short widths matter for the same reason.
            w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(n * 2); w.Write(new byte[n * 2]);
        }
        var clip = AudioClip.Load(wav);
        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip!.length, 3);
        Assert.Equal(8000, clip.frequency);

        var bad = Path.Combine(host.DataDir, "bad.wav");
        // One file has the wrong content and the other does not exist. Both give null and one
        // warning each, hence 2.
        File.WriteAllText(bad, "not a sound");
        Assert.Null(AudioClip.Load(bad));
        Assert.Null(AudioClip.Load(Path.Combine(host.DataDir, "none.ogg")));
        Assert.Equal(2, host.LogsOf(LogType.Warning).Count());
    }
}
