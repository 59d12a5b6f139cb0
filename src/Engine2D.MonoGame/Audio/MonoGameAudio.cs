using Microsoft.Xna.Framework.Audio;

namespace Engine2D.MonoGame;

/// <summary>
/// Sound on MonoGame's audio: buffers made from 16-bit PCM, one-shots that overlap, looping voices with a volume,
/// play and stop. Without an audio device it says so once in the log and then does nothing, so the game runs on
/// silently (tests and CI run with no device).
/// </summary>
public sealed class MonoGameAudio : IDisposable
{
    private readonly List<SoundEffectInstance> voices = new();
    private readonly Dictionary<object, SoundEffect?> buffers = new(ReferenceEqualityComparer.Instance);
    private bool available = true;

    /// <summary>Whether an audio device answered; false after the first failure.</summary>
    public bool IsAvailable => available;

    /// <summary>
    /// The MonoGame sound for a clip's PCM: interleaved little-endian 16-bit samples. The result is kept per
    /// <paramref name="key"/> (the clip), so a clip is uploaded once. Null without a device or for an empty clip.
    /// </summary>
    public SoundEffect? GetBuffer(object key, Func<(byte[] Pcm16, int Channels, int SampleRate)> pcm)
    {
        if (!available)
        {
            return null;
        }

        if (buffers.TryGetValue(key, out var effect))
        {
            return effect;
        }

        var (data, channels, rate) = pcm();
        effect = null;
        if (data.Length >= 2 * channels && channels is 1 or 2 && rate is >= 8000 and <= 48000)
        {
            effect = Guard(() => new SoundEffect(data, 0, data.Length - (data.Length % (2 * channels)), rate, channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono, 0, 0));
        }

        buffers[key] = effect;
        return effect;
    }

    /// <summary>Plays a sound once, overlapping whatever plays already.</summary>
    public void PlayOneShot(SoundEffect? sound, float volume)
    {
        if (sound == null || !available)
        {
            return;
        }

        Guard(() => sound.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f));
    }

    /// <summary>Starts a voice of a sound (looping or not) and returns it; null without a device.</summary>
    public SoundEffectInstance? Play(SoundEffect? sound, bool loop, float volume)
    {
        if (sound == null || !available)
        {
            return null;
        }

        var voice = Guard(() =>
        {
            var v = sound.CreateInstance();
            v.IsLooped = loop;
            v.Volume = Math.Clamp(volume, 0f, 1f);
            v.Play();
            return v;
        });
        if (voice != null)
        {
            voices.Add(voice);
        }

        return voice;
    }

    public void SetVolume(SoundEffectInstance? voice, float volume)
    {
        if (voice != null && !voice.IsDisposed)
        {
            Guard(() => voice.Volume = Math.Clamp(volume, 0f, 1f));
        }
    }

    public void Stop(SoundEffectInstance? voice)
    {
        if (voice == null || voice.IsDisposed)
        {
            return;
        }

        Guard(() =>
        {
            voice.Stop();
            return true;
        });
        voice.Dispose();
        voices.Remove(voice);
    }

    public static bool IsPlaying(SoundEffectInstance? voice) => voice is { IsDisposed: false, State: SoundState.Playing };

    /// <summary>Frees voices that finished on their own; call once a frame.</summary>
    public void Collect()
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.IsDisposed || v.State == SoundState.Stopped)
            {
                v.Dispose();
                voices.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in voices)
        {
            v.Dispose();
        }

        voices.Clear();
        foreach (var b in buffers.Values)
        {
            b?.Dispose();
        }

        buffers.Clear();
    }

    private T? Guard<T>(Func<T> action)
    {
        try
        {
            return action();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException or DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
            if (e is InstancePlayLimitException)
            {
                return default;
            }

            if (available)
            {
                available = false;
                Log.Warning($"Audio: no usable audio device ({e.GetType().Name}: {e.Message}); the game runs without sound.");
            }

            return default;
        }
    }
}
