/*
 * Simulates sound playback without a device by keeping a table of voices keyed by id. Play adds an
 * entry, the setters change it, and Update moves its time forward until it loops or is removed;
 * Stop removes it at once. Calls that take a voice look it up by id, so a handle whose voice has
 * ended changes nothing and reads as time 0 and not playing. Commands are also logged through
 * Record, even when the voice is gone, whereas the queries and Update itself are not.
 */
namespace Engine2D;

/// <summary>A call the headless port received.</summary>
public readonly record struct AudioPortCall(string Method, int Voice, string? Clip, float Value);

/// <summary>
/// An audio port without a device: records every call and advances each voice's time with the frame clock, so
/// tests see sounds start, loop, finish and stop exactly when a real device would play them.
/// </summary>
public sealed class HeadlessAudioPort : IAudioPort
{
    private readonly Dictionary<int, Voice> voices = new();
    /// <summary>
    /// Scratch list reused by each Update to hold the ids that ran out during that pass.
    /// </summary>
    private readonly List<int> finished = new();
    /// <summary>
    /// Incremented before use, so the first voice gets id 1 and id 0 stays free for the default
    /// AudioVoice, whose IsNone is true.
    /// </summary>
    private int nextId;
    private float masterVolume = 1f;
    private bool paused;

    private const int MaxCalls = 10_000;

    /// <summary>Every call, in order (the oldest half is dropped past 10,000 calls, so a long run stays bounded).</summary>
    public List<AudioPortCall> Calls { get; } = new();

    /// <summary>Voices playing or paused now.</summary>
    public int ActiveVoiceCount => voices.Count;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            Record(new AudioPortCall(nameof(MasterVolume), 0, null, masterVolume));
        }
    }

    public bool Paused
    {
        get => paused;
        set
        {
            paused = value;
            Record(new AudioPortCall(nameof(Paused), 0, null, value ? 1 : 0));
        }
    }

    /// <summary>The settings a voice plays with now, for tests (volume as set, before the master volume).</summary>
    public (AudioClip Clip, float Volume, float Pitch, bool Loop, bool Paused)? Inspect(AudioVoice voice) =>
        voices.TryGetValue(voice.Id, out var v) ? (v.Clip, v.Volume, v.Pitch, v.Loop, v.Paused) : null;

    public AudioVoice Play(AudioClip clip, VoiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = ++nextId;
        voices[id] = new Voice(clip)
        {
            Volume = settings.Volume,
            Pitch = settings.Pitch,
            Loop = settings.Loop,
            Time = Math.Clamp(settings.StartTime, 0f, clip.Length),
        };
        Record(new AudioPortCall(nameof(Play), id, clip.Name, settings.Volume));
        return new AudioVoice(id);
    }

    public void Stop(AudioVoice voice)
    {
        // Logged before the removal, because the clip name is read from the entry; an unknown id
        // is logged with a null clip.
        Record(new AudioPortCall(nameof(Stop), voice.Id, Find(voice)?.Clip.Name, 0));
        voices.Remove(voice.Id);
    }

    public void Pause(AudioVoice voice)
    {
        Record(new AudioPortCall(nameof(Pause), voice.Id, Find(voice)?.Clip.Name, 0));
        if (Find(voice) is { } v)
        {
            v.Paused = true;
        }
    }

    public void Resume(AudioVoice voice)
    {
        Record(new AudioPortCall(nameof(Resume), voice.Id, Find(voice)?.Clip.Name, 0));
        if (Find(voice) is { } v)
        {
            v.Paused = false;
        }
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        Record(new AudioPortCall(nameof(SetVolume), voice.Id, Find(voice)?.Clip.Name, volume));
        if (Find(voice) is { } v)
        {
            v.Volume = volume;
        }
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        Record(new AudioPortCall(nameof(SetPitch), voice.Id, Find(voice)?.Clip.Name, pitch));
        if (Find(voice) is { } v)
        {
            v.Pitch = pitch;
        }
    }

    public void SetLoop(AudioVoice voice, bool loop)
    {
        Record(new AudioPortCall(nameof(SetLoop), voice.Id, Find(voice)?.Clip.Name, loop ? 1 : 0));
        if (Find(voice) is { } v)
        {
            v.Loop = loop;
        }
    }

    public float GetTime(AudioVoice voice) => Find(voice)?.Time ?? 0f;

    public void SetTime(AudioVoice voice, float seconds)
    {
        // The log keeps the seconds as requested, while the voice gets them clamped to the clip's
        // length.
        Record(new AudioPortCall(nameof(SetTime), voice.Id, Find(voice)?.Clip.Name, seconds));
        if (Find(voice) is { } v)
        {
            v.Time = Math.Clamp(seconds, 0f, v.Clip.Length);
        }
    }

    /// <summary>
    /// Looks only at the voice's own pause flag, so a voice still counts as playing while the whole
    /// port is paused.
    /// </summary>
    public bool IsPlaying(AudioVoice voice) => Find(voice) is { Paused: false };

    public void Update(float realDeltaSeconds)
    {
        if (paused || voices.Count == 0)
        {
            return;
        }

        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.Paused)
            {
                continue;
            }

            var length = v.Clip.Length;
            // The absolute pitch means a negative one also moves time forward, and a pitch of 0
            // holds the voice in place.
            v.Time += realDeltaSeconds * MathF.Abs(v.Pitch);
            if (v.Time < length)
            {
                continue;
            }

            // The remainder keeps the overshoot: a 2 s loop at 1.9 s that advances 0.3 s reaches
            // 2.2 and continues at 0.2. A clip of length 0 ends even when looping, since a
            // remainder by zero would make the time NaN.
            if (v.Loop && length > 0)
            {
                v.Time %= length;
            }
            else
            {
                finished.Add(id);
            }
        }

        // Entries are removed only after the loop over the table, and each is logged first because
        // its clip name comes from the entry.
        foreach (var id in finished)
        {
            Record(new AudioPortCall("Finished", id, voices[id].Clip.Name, 0));
            voices.Remove(id);
        }
    }

    private void Record(AudioPortCall call)
    {
        // At 10,000 entries the oldest 5,000 go before the new one is added, leaving 5,001, so
        // indexes into Calls shift at that point.
        if (Calls.Count >= MaxCalls)
        {
            Calls.RemoveRange(0, MaxCalls / 2);
        }

        Calls.Add(call);
    }

    private Voice? Find(AudioVoice voice) => voices.TryGetValue(voice.Id, out var v) ? v : null;

    private sealed class Voice(AudioClip clip)
    {
        public AudioClip Clip { get; } = clip;

        public float Volume { get; set; }

        public float Pitch { get; set; }

        public bool Loop { get; set; }

        public float Time { get; set; }

        public bool Paused { get; set; }
    }
}
