namespace Engine2D;

/// <summary>One playing sound of an audio port. The default voice plays nothing.</summary>
public readonly record struct AudioVoice(int Id)
{
    public bool IsNone => Id == 0;
}

/// <summary>How a voice starts.</summary>
public readonly record struct VoiceSettings(float Volume, float Pitch, bool Loop, float StartTime);

/// <summary>
/// What the engine asks of the audio backend: voices that play clips, with volume, pitch and looping, stopped,
/// paused and resumed, a master volume and pause. The backend implements it over its device; the headless port
/// records every call and plays by the clock. Calls come from the main thread only.
/// </summary>
public interface IAudioPort
{
    /// <summary>Starts a clip; returns its voice.</summary>
    AudioVoice Play(AudioClip clip, VoiceSettings settings);

    void Stop(AudioVoice voice);

    void Pause(AudioVoice voice);

    void Resume(AudioVoice voice);

    void SetVolume(AudioVoice voice, float volume);

    void SetPitch(AudioVoice voice, float pitch);

    void SetLoop(AudioVoice voice, bool loop);

    /// <summary>Seconds into the clip.</summary>
    float GetTime(AudioVoice voice);

    void SetTime(AudioVoice voice, float seconds);

    /// <summary>False once the voice finished (a clip that does not loop ran out) or was stopped.</summary>
    bool IsPlaying(AudioVoice voice);

    /// <summary>Multiplies every voice's volume (the listener's volume), 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Pauses every voice while true (the listener's pause).</summary>
    bool Paused { get; set; }

    /// <summary>Called once a frame with the real seconds since the last; the port reaps voices that finished.</summary>
    void Update(float realDeltaSeconds);
}
