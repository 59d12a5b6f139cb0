/*
 * Plays each voice one of two ways: on the device, as a stream that Feed keeps topped up, or on
 * the headless port when the clip or the device cannot be used. Play hands out an id that is a key
 * in either voices or silent; the other calls look it up in both and do nothing, or report zero or
 * false, when it is in neither. Device work runs through Guard, which turns a failure into a
 * default result and may switch the device off for good. Update has to be called regularly, since
 * it advances the headless clock and releases voices that have played out.
 */
using Microsoft.Xna.Framework.Audio;

namespace Engine2D.MonoGame;

/// <summary>
/// The engine's audio port on MonoGame: each voice streams its clip's 16-bit PCM through a
/// <see cref="DynamicSoundEffectInstance"/> in short chunks, so one-shots overlap, loops wrap without a gap, and a
/// voice can start or jump anywhere in its clip. Without an audio device it says so once in the log and carries on
/// with the headless port, which plays by the clock, so sounds still end when they would.
/// </summary>
public sealed class MonoGameAudioPort : IAudioPort, IDisposable
{
    /// <summary>Frames per streamed chunk: about 93 ms at 44.1 kHz, so three queued chunks ride out a slow frame.</summary>
    internal const int ChunkFrames = 4096;

    /// <summary>
    /// How many chunks Feed keeps queued on the device. A chunk set holds one buffer more than
    /// this, so the set in NewChunkSet must grow if this number does.
    /// </summary>
    private const int ChunksAhead = 3;

    private readonly Dictionary<int, Voice> voices = new();
    /// <summary>
    /// Maps this port's ids to the headless port's own voices, whose ids are numbered separately.
    /// </summary>
    private readonly Dictionary<int, AudioVoice> silent = new();
    /// <summary>
    /// Scratch list for Update, which collects ids first and removes them after the loop; it is
    /// kept as a field so that no list is allocated per call.
    /// </summary>
    private readonly List<int> finished = new();
    private readonly HeadlessAudioPort fallback = new();
    /// <summary>
    /// Buffer sets of released voices, waiting to be reused by Start.
    /// </summary>
    private readonly Stack<byte[][]> chunkSets = new();
    private readonly LogOnce warnings = new();
    private int nextId;
    private float master = 1f;
    private bool paused;
    /// <summary>
    /// Goes from true to false at the first device failure and is not set back, so later sounds go
    /// to the headless port.
    /// </summary>
    private bool available = true;

    /// <summary>Whether sound reaches a device; false after the device failed.</summary>
    public bool IsAvailable => available;

    /// <summary>Voices playing on the device now.</summary>
    public int DeviceVoiceCount => voices.Count;

    public float MasterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(value, 0f, 1f);
            fallback.MasterVolume = master;
            foreach (var v in voices.Values)
            {
                // Scales from the voice's own stored volume, not from the instance's current one,
                // so lowering and raising the master loses nothing: a voice at 0.8 with a master
                // of 0.5 plays at 0.4 and returns to 0.8 at master 1.
                Guard(() => v.Instance.Volume = Math.Clamp(v.Volume * master, 0f, 1f));
            }
        }
    }

    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value)
            {
                return;
            }

            paused = value;
            fallback.Paused = value;
            foreach (var v in voices.Values)
            {
                // ApplyPause looks at both pause flags, so lifting the port's pause leaves a voice
                // that was paused by itself silent.
                ApplyPause(v);
            }
        }
    }

    public AudioVoice Play(AudioClip clip, VoiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = ++nextId;
        // MonoGame's streaming instance throws an argument exception for sample rates outside 8000
        // to 48000, and Guard does not catch that type, so such clips must be turned away here.
        // Feed also relies on the clip having samples.
        if (available && clip.Channels is 1 or 2 && clip.Frequency is >= 8000 and <= 48000 && clip.Samples > 0)
        {
            var voice = Guard(() => Start(clip, settings));
            if (voice != null)
            {
                voices[id] = voice;
                return new AudioVoice(id);
            }
        }

        // Reached when the clip does not qualify, the device is off, or Start failed, for example
        // because too many sounds were playing. The caller still gets a working id, and the voice
        // ends by the clock.
        silent[id] = fallback.Play(clip, settings);
        return new AudioVoice(id);
    }

    public void Stop(AudioVoice voice)
    {
        if (voices.Remove(voice.Id, out var v))
        {
            Release(v);
        }
        else if (silent.Remove(voice.Id, out var s))
        {
            fallback.Stop(s);
        }
    }

    public void Pause(AudioVoice voice)
    {
        if (voices.TryGetValue(voice.Id, out var v))
        {
            v.PausedSelf = true;
            ApplyPause(v);
        }
        else if (silent.TryGetValue(voice.Id, out var s))
        {
            fallback.Pause(s);
        }
    }

    public void Resume(AudioVoice voice)
    {
        if (voices.TryGetValue(voice.Id, out var v))
        {
            v.PausedSelf = false;
            ApplyPause(v);
        }
        else if (silent.TryGetValue(voice.Id, out var s))
        {
            fallback.Resume(s);
        }
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (voices.TryGetValue(voice.Id, out var v))
        {
            // Kept without the master factor, so that a later change of MasterVolume can work it
            // out again.
            v.Volume = volume;
            Guard(() => v.Instance.Volume = Math.Clamp(volume * master, 0f, 1f));
        }
        else if (silent.TryGetValue(voice.Id, out var s))
        {
            fallback.SetVolume(s, volume);
        }
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (voices.TryGetValue(voice.Id, out var v))
        {
            Guard(() => v.Instance.Pitch = ToOctaves(pitch));
        }
        else if (silent.TryGetValue(voice.Id, out var s))
        {
            fallback.SetPitch(s, pitch);
        }
    }

    public void SetLoop(AudioVoice voice, bool loop)
    {
        if (voices.TryGetValue(voice.Id, out var v))
        {
            v.Loop = loop;
            // The clip may already be queued to its end while its last chunks are still sounding.
            // Rewinding and feeding now lets the loop follow straight on. Turning the loop off
            // needs no step here: Feed sees it when it reaches the end of the clip.
            if (loop && v.Ended)
            {
                v.Ended = false;
                v.Next = 0;
                Guard(() => Feed(v));
            }
        }
        else if (silent.TryGetValue(voice.Id, out var s))
        {
            fallback.SetLoop(s, loop);
        }
    }

    public float GetTime(AudioVoice voice)
    {
        if (voices.TryGetValue(voice.Id, out var v))
        {
            // Moves in steps of a chunk, since PlayedFrame returns a chunk's start: at 44.1 kHz
            // the time goes 0, 0.093, 0.186 and so on.
            return v.Clip.Frequency > 0 ? PlayedFrame(v) / (float)v.Clip.Frequency : 0f;
        }

        return silent.TryGetValue(voice.Id, out var s) ? fallback.GetTime(s) : 0f;
    }

    public void SetTime(AudioVoice voice, float seconds)
    {
        if (voices.TryGetValue(voice.Id, out var v))
        {
            // Drop what is queued and stream on from the new place.
            Guard(() =>
            {
                // Stopping empties the device's queue, so QueuedStarts has to be cleared with it
                // or PlayedFrame would report old places. The new data is queued before
                // ApplyPause, which starts the stopped instance again unless a pause is in force.
                v.Instance.Stop();
                v.Next = FrameAt(v.Clip, seconds);
                v.QueuedStarts.Clear();
                v.Ended = false;
                Feed(v);
                ApplyPause(v);
                return true;
            });
        }
        else if (silent.TryGetValue(voice.Id, out var s))
        {
            fallback.SetTime(s, seconds);
        }
    }

    public bool IsPlaying(AudioVoice voice)
    {
        if (voices.TryGetValue(voice.Id, out var v))
        {
            // Only the voice's own pause counts here; while the whole port is paused, a voice that
            // has not ended still reports that it is playing.
            return !v.PausedSelf && !Finished(v);
        }

        return silent.TryGetValue(voice.Id, out var s) && fallback.IsPlaying(s);
    }

    public void Update(float realDeltaSeconds)
    {
        fallback.Update(realDeltaSeconds);
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (Finished(v))
            {
                finished.Add(id);
            }
        }

        foreach (var id in finished)
        {
            if (voices.Remove(id, out var v))
            {
                Release(v);
            }
        }

        finished.Clear();
        foreach (var (id, s) in silent)
        {
            // The headless port no longer knows the voice, so it has ended and its id can go.
            if (fallback.Inspect(s) == null)
            {
                finished.Add(id);
            }
        }

        foreach (var id in finished)
        {
            silent.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            Release(v);
        }

        voices.Clear();
    }

    /// <summary>An engine pitch (a speed factor, 1 is normal) as MonoGame's pitch in octaves, -1..1.</summary>
    internal static float ToOctaves(float pitch) => pitch <= 0f || float.IsNaN(pitch) ? -1f : Math.Clamp(MathF.Log2(pitch), -1f, 1f);

    /// <summary>The frame of a clip at a time, inside the clip.</summary>
    internal static int FrameAt(AudioClip clip, float seconds) =>
        Math.Clamp((int)(Math.Max(0f, seconds) * clip.Frequency), 0, Math.Max(0, clip.Samples - 1));

    /// <summary>
    /// Writes the next chunk of a clip from <paramref name="frame"/> as little-endian 16-bit bytes; returns the
    /// frames written (fewer at the end of the clip).
    /// </summary>
    internal static int FillChunk(short[] pcm, int channels, int frame, byte[] chunk)
    {
        // Whole frames only: the division drops samples left over at the end. A clip of 10000
        // frames comes out as 4096, 4096 and 1808 frames, and a call at frame 10000 returns 0,
        // which Feed takes as the end.
        var totalFrames = pcm.Length / channels;
        var frames = Math.Min(ChunkFrames, totalFrames - frame);
        if (frames <= 0)
        {
            return 0;
        }

        var start = frame * channels;
        var count = frames * channels;
        for (var i = 0; i < count; i++)
        {
            var s = pcm[start + i];
            // Low byte first, then the high byte; the casts keep just eight bits, so negative
            // samples come out right: -2 becomes FE FF.
            chunk[2 * i] = (byte)s;
            chunk[(2 * i) + 1] = (byte)(s >> 8);
        }

        return frames;
    }

    private static short[] PcmOf(AudioClip clip)
    {
        // The samples are kept on the clip itself, so later voices of the same clip share one
        // array. A handle of any other type is replaced.
        if (clip.BackendHandle is short[] pcm)
        {
            return pcm;
        }

        pcm = clip.GetSamples16();
        clip.BackendHandle = pcm;
        return pcm;
    }

    private bool Finished(Voice v)
    {
        // Ended only says that nothing is left to submit; the voice is finished once the device
        // has also played what was queued.
        if (!v.Ended)
        {
            return false;
        }

        var pending = 0;
        try
        {
            pending = v.Instance.PendingBufferCount;
        }
        catch (ObjectDisposedException e)
        {
            warnings.Warning("Audio: a voice was disposed while its end was checked; it counts as ended", e);
        }

        // After a disposed instance pending is still 0, so the check stops there and does not read
        // State.
        return pending == 0 || v.Instance.State == SoundState.Stopped;
    }

    private Voice Start(AudioClip clip, VoiceSettings settings)
    {
        var instance = new DynamicSoundEffectInstance(clip.Frequency, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        // Takes a used buffer set if one is waiting; old contents do not matter, because only the
        // bytes FillChunk has just written are submitted.
        var v = new Voice(this, clip, PcmOf(clip), instance, chunkSets.Count > 0 ? chunkSets.Pop() : NewChunkSet())
        {
            Loop = settings.Loop,
            Volume = settings.Volume,
            Next = FrameAt(clip, settings.StartTime),
        };
        instance.Volume = Math.Clamp(settings.Volume * master, 0f, 1f);
        instance.Pitch = ToOctaves(settings.Pitch);
        instance.BufferNeeded += v.OnBufferNeeded;
        // Queues the first chunks before playback starts, so the device has data from the outset.
        Feed(v);
        // In a paused port the instance stays stopped with its data queued; ApplyPause starts it
        // when the pause is lifted.
        if (!paused)
        {
            instance.Play();
        }

        return v;
    }

    /// <summary>
    /// Fills the queue up to ChunksAhead and is called at the start, on each refill request, after
    /// a jump and when a loop is turned back on. The result is always true and only gives Guard a
    /// value to return.
    /// </summary>
    private static bool Feed(Voice v)
    {
        while (!v.Ended && v.Instance.PendingBufferCount < ChunksAhead)
        {
            var chunk = v.Chunks[v.ChunkIndex];
            v.ChunkIndex = (v.ChunkIndex + 1) % v.Chunks.Length;
            var frames = FillChunk(v.Pcm, v.Clip.Channels, v.Next, chunk);
            if (frames == 0)
            {
                if (v.Loop)
                {
                    // Goes back to the first frame and tries again with the next buffer. This ends
                    // only because the clip has at least one frame; an empty looping clip would go
                    // round forever.
                    v.Next = 0;
                    continue;
                }

                v.Ended = true;
                break;
            }

            v.QueuedStarts.Enqueue(v.Next);
            // Drops the oldest start, as no more than ChunksAhead chunks are pending and
            // PlayedFrame needs only the newest entries.
            if (v.QueuedStarts.Count > ChunksAhead + 1)
            {
                v.QueuedStarts.Dequeue();
            }

            // The size is in bytes, two per sample: a full chunk is 8192 bytes in mono and 16384
            // in stereo.
            v.Instance.SubmitBuffer(chunk, 0, frames * v.Clip.Channels * 2);
            v.Next += frames;
        }

        return true;
    }

    /// <summary>Roughly the frame being heard: the start of the oldest chunk still queued.</summary>
    private static int PlayedFrame(Voice v)
    {
        var pending = v.Instance.PendingBufferCount;
        var starts = v.QueuedStarts;
        if (pending <= 0 || starts.Count == 0)
        {
            // With nothing queued, an ended voice reports the clip's full length and a running one
            // the place where it will stream on.
            return v.Ended ? v.Clip.Samples : v.Next;
        }

        // QueuedStarts can hold chunks that have already played, so the surplus at the front is
        // skipped. With starts 0, 4096, 8192 and 12288 and three chunks pending, one is skipped
        // and the answer is 4096.
        var skip = Math.Max(0, starts.Count - pending);
        foreach (var s in starts)
        {
            if (skip-- <= 0)
            {
                return s;
            }
        }

        return v.Next;
    }

    private void ApplyPause(Voice v)
    {
        Guard(() =>
        {
            if (paused || v.PausedSelf)
            {
                if (v.Instance.State == SoundState.Playing)
                {
                    v.Instance.Pause();
                }
            }
            else if (v.Instance.State != SoundState.Playing)
            {
                v.Instance.Play();
            }

            return true;
        });
    }

    /// <summary>
    /// Four bytes per frame is the stereo case, two channels of two bytes; mono uses half of each
    /// buffer.
    /// </summary>
    private static byte[][] NewChunkSet() => new[] { new byte[ChunkFrames * 4], new byte[ChunkFrames * 4], new byte[ChunkFrames * 4], new byte[ChunkFrames * 4] };

    /// <summary>
    /// Stops the device instance and takes back its buffers. It leaves the voices map alone, so
    /// Dispose can call it while looping over that map.
    /// </summary>
    private void Release(Voice v)
    {
        try
        {
            v.Instance.Stop();
            v.Instance.Dispose();
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or NoAudioHardwareException)
        {
            warnings.Warning("Audio: a voice could not be stopped cleanly", e);
        }

        // The device copied every submitted chunk, so the buffers serve the next voice.
        if (chunkSets.Count < 32)
        {
            chunkSets.Push(v.Chunks);
        }
    }

    /// <summary>
    /// Runs a device call and returns default if it fails or the device is already off. A disposed
    /// voice or a full device costs only that call; the other listed exceptions switch the device
    /// off. Exceptions not listed reach the caller.
    /// </summary>
    private T? Guard<T>(Func<T> action)
    {
        if (!available)
        {
            return default;
        }

        try
        {
            return action();
        }
        catch (ObjectDisposedException e)
        {
            // A voice stopped while the device still asked it for data.
            warnings.Warning("Audio: a voice was used after it was disposed", e);
            return default;
        }
        catch (Exception e) when (e is NoAudioHardwareException or InstancePlayLimitException or InvalidOperationException or DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
            if (e is InstancePlayLimitException)
            {
                warnings.Warning("Audio: the device plays no more sounds at once; this one is skipped", e);
                return default;
            }

            available = false;
            Log.Warning($"Audio: no usable audio device ({e.GetType().Name}: {e.Message}); the game carries on without sound.");
            return default;
        }
    }

    /// <summary>
    /// One sound on the device: its stream position, its buffers and the settings that have to
    /// outlast a change of master volume or pause.
    /// </summary>
    private sealed class Voice
    {
        private readonly Func<bool> feed;

        public Voice(MonoGameAudioPort port, AudioClip clip, short[] pcm, DynamicSoundEffectInstance instance, byte[][] chunks)
        {
            Clip = clip;
            Pcm = pcm;
            Instance = instance;
            Chunks = chunks;
            feed = () => Feed(this);
            OnBufferNeeded = (_, _) => port.Guard(feed);
        }

        /// <summary>The device's refill request, made once per voice so a refill allocates nothing.</summary>
        public EventHandler<EventArgs> OnBufferNeeded { get; }

        public AudioClip Clip { get; }

        public short[] Pcm { get; }

        public DynamicSoundEffectInstance Instance { get; }

        public byte[][] Chunks { get; }

        public int ChunkIndex { get; set; }

        /// <summary>
        /// Start frames of the latest submitted chunks, oldest first; PlayedFrame matches them
        /// against the device's pending count.
        /// </summary>
        public Queue<int> QueuedStarts { get; } = new();

        /// <summary>
        /// The next frame to submit, which runs ahead of what is heard by up to three chunks.
        /// </summary>
        public int Next { get; set; }

        public bool Loop { get; set; }

        public float Volume { get; set; }

        public bool PausedSelf { get; set; }

        /// <summary>
        /// Set when a voice that does not loop has submitted its last frame; SetTime and SetLoop
        /// clear it to stream on.
        /// </summary>
        public bool Ended { get; set; }
    }
}
