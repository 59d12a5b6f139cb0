namespace Engine2D;

/// <summary>
/// Plays clips through the world's audio port: one main voice (<see cref="Play"/>, <see cref="Stop"/>,
/// <see cref="Pause"/>) and any number of overlapping one-shots. Disabling the component or deactivating its object
/// stops what it plays; with <see cref="PlayOnAwake"/> it starts its clip whenever it becomes enabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<(AudioVoice Voice, float Scale)> oneShots = new();

    [SerializeField]
    private AudioClip? clip;

    [SerializeField]
    private float volume = 1f;

    [SerializeField]
    private float pitch = 1f;

    [SerializeField]
    private bool loop;

    [SerializeField]
    private bool mute;

    [SerializeField]
    private bool playOnAwake = true;

    private AudioVoice voice;
    private bool isPaused;
    private float startTime;

    public AudioClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            if (!voice.IsNone)
            {
                Port.SetPitch(voice, value);
            }
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (!voice.IsNone)
            {
                Port.SetLoop(voice, value);
            }
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolume();
        }
    }

    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>Whether the main voice is playing (not paused, not finished).</summary>
    public bool IsPlaying => !voice.IsNone && Owner != null && Port.IsPlaying(voice);

    /// <summary>Seconds into the clip of the main voice; set while stopped, it is where the next play starts.</summary>
    public float Time
    {
        get => !voice.IsNone && Owner != null && (Port.IsPlaying(voice) || isPaused) ? Port.GetTime(voice) : startTime;
        set
        {
            startTime = Math.Max(0f, value);
            if (!voice.IsNone)
            {
                Port.SetTime(voice, startTime);
            }
        }
    }

    private IAudioPort Port => GameObject.World.Audio.Port;

    private float EffectiveVolume => mute ? 0f : volume;

    /// <summary>Plays the clip from the start (or from <see cref="Time"/> when set), replacing what the main voice played.</summary>
    public void Play()
    {
        if (!CanPlay())
        {
            return;
        }

        StopMain();
        if (clip == null)
        {
            return;
        }

        voice = Port.Play(clip, new VoiceSettings(EffectiveVolume, pitch, loop, startTime));
        startTime = 0f;
        isPaused = false;
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        StopOneShots();
        startTime = 0f;
    }

    public void Pause()
    {
        if (!voice.IsNone && Owner != null && Port.IsPlaying(voice))
        {
            Port.Pause(voice);
            isPaused = true;
        }
    }

    public void UnPause()
    {
        if (isPaused && !voice.IsNone)
        {
            Port.Resume(voice);
            isPaused = false;
        }
    }

    /// <summary>Plays a clip once over whatever plays, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !CanPlay())
        {
            return;
        }

        PruneOneShots();
        var v = Port.Play(oneShot, new VoiceSettings(EffectiveVolume * volumeScale, pitch, false, 0f));
        oneShots.Add((v, volumeScale));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwake && clip != null)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Stop();
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }

        // Playing a disabled source is a mistake in a script, not a crash.
        Log.Warning($"AudioSource on '{Name}' cannot play: the component is disabled or its object inactive.");
        return false;
    }

    private void StopMain()
    {
        if (!voice.IsNone && Owner != null)
        {
            Port.Stop(voice);
        }

        voice = default;
        isPaused = false;
    }

    private void StopOneShots()
    {
        if (Owner != null)
        {
            foreach (var (v, _) in oneShots)
            {
                Port.Stop(v);
            }
        }

        oneShots.Clear();
    }

    private void PruneOneShots()
    {
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (!Port.IsPlaying(oneShots[i].Voice))
            {
                oneShots.RemoveAt(i);
            }
        }
    }

    private void ApplyVolume()
    {
        if (Owner == null)
        {
            return;
        }

        if (!voice.IsNone)
        {
            Port.SetVolume(voice, EffectiveVolume);
        }

        PruneOneShots();
        foreach (var (v, scale) in oneShots)
        {
            Port.SetVolume(v, EffectiveVolume * scale);
        }
    }
}

/// <summary>The ear of the scene. Its static volume and pause apply to every sound of the running world.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume, 0..1.</summary>
    public static float Volume
    {
        get => World.Current.Audio.Volume;
        set => World.Current.Audio.Volume = value;
    }

    /// <summary>Pauses every sound while true.</summary>
    public static bool Pause
    {
        get => World.Current.Audio.Paused;
        set => World.Current.Audio.Paused = value;
    }
}
