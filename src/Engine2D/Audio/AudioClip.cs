namespace Engine2D;

/// <summary>
/// A sound: PCM samples as floats in -1..1, interleaved by channel. The length comes from the sample count and
/// rate, so it is known without any audio device; files decode their samples on first use.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly object gate = new();
    private Func<float[]>? decode;
    private float[]? data;

    private AudioClip(string name, int samples, int channels, int frequency, float[]? data, Func<float[]>? decode)
    {
        if (channels <= 0 || frequency <= 0 || samples < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(samples), "A clip needs channels and a rate above 0 and no negative length.");
        }

        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        this.data = data;
        this.decode = decode;
    }

    /// <summary>Samples per channel.</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Seconds: samples per channel over the rate.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Whatever the backend keeps for this clip (a sound buffer); null until first played.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A clip over samples already in memory (interleaved; length samples x channels).</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency, float[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < (long)samples * channels)
        {
            throw new ArgumentException($"Expected {samples * channels} samples, got {data.Length}.", nameof(data));
        }

        return new AudioClip(name, samples, channels, frequency, data, null);
    }

    /// <summary>A clip whose samples are decoded on first use.</summary>
    internal static AudioClip CreateDeferred(string name, int samples, int channels, int frequency, Func<float[]> decode) =>
        new(name, samples, channels, frequency, null, decode);

    /// <summary>Whether the samples have been decoded yet.</summary>
    public bool IsDecoded => Volatile.Read(ref data) != null;

    /// <summary>All samples, interleaved, decoding them first if needed. Do not change the array.</summary>
    public float[] GetSamples()
    {
        var d = Volatile.Read(ref data);
        if (d != null)
        {
            return d;
        }

        lock (gate)
        {
            if (data == null)
            {
                float[] decoded;
                try
                {
                    decoded = decode!();
                }
                catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
                {
                    // A file whose header read but whose body does not decode plays as silence of its length.
                    Log.Error($"Audio clip '{Name}' does not decode ({e.Message}); it plays as silence.");
                    decoded = new float[Samples * Channels];
                }

                Array.Resize(ref decoded, Samples * Channels);
                decode = null;
                Volatile.Write(ref data, decoded);
            }

            return data!;
        }
    }

    /// <summary>Copies samples from a per-channel offset into a caller's buffer; returns false when out of range.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var all = GetSamples();
        var start = (long)offsetSamples * Channels;
        if (offsetSamples < 0 || start > all.Length)
        {
            return false;
        }

        var n = (int)Math.Min(buffer.Length, all.Length - start);
        Array.Copy(all, start, buffer, 0, n);
        return true;
    }

    /// <summary>Samples as 16-bit PCM, interleaved (what most audio APIs take).</summary>
    public short[] GetSamples16()
    {
        var all = GetSamples();
        var pcm = new short[all.Length];
        for (var i = 0; i < all.Length; i++)
        {
            pcm[i] = (short)Math.Clamp((int)MathF.Round(all[i] * 32767f), short.MinValue, short.MaxValue);
        }

        return pcm;
    }
}
