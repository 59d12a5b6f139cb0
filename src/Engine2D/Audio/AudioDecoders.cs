/*
 * Turns the bytes of a sound file into an AudioClip in two stages. Decode picks a format by
 * extension, and that format's method reads just enough to learn channels, rate and length,
 * throwing InvalidDataException when the file does not fit. The clip gets a closure that converts
 * the samples when GetSamples first needs them. Until then the closure keeps the caller's byte
 * array alive, so the array must not be changed after the call.
 */
using System.Buffers.Binary;

namespace Engine2D;

/// <summary>Reads WAV (PCM 8/16/24/32-bit, float 32-bit) and Ogg Vorbis files into clips. Headers are read at once; samples on first use.</summary>
public static class AudioDecoders
{
    /// <summary>A clip from a file's bytes; the extension (".wav" or ".ogg") picks the format.</summary>
    public static AudioClip Decode(string name, byte[] bytes, string extension) => extension.ToLowerInvariant() switch
    {
        ".wav" => DecodeWav(name, bytes),
        ".ogg" => DecodeOgg(name, bytes),
        _ => throw new InvalidDataException($"Unknown audio format '{extension}'."),
    };

    public static AudioClip DecodeWav(string name, byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{name}: not a RIFF/WAVE file.");
        }

        int format = 0, channels = 0, rate = 0, bits = 0, dataStart = -1, dataLength = 0;
        var pos = 12;
        // Walks the chunks by their declared sizes, so unknown ones are skipped. The walk stops at
        // the data chunk, so a fmt chunk counts only if it comes first.
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            if (size < 0)
            {
                throw new InvalidDataException($"{name}: bad chunk size.");
            }

            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= span.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 26 && body + 26 <= span.Length)
                {
                    // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of the sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataStart = body;
                // A file cut short may declare more data than it has; the length is capped at the
                // bytes left.
                dataLength = (int)Math.Min(size, span.Length - body);
                break;
            }

            // RIFF pads odd-sized chunks to an even length: a 5-byte body moves the position by 6.
            pos = body + size + (size & 1);
        }

        // These checks, and the one on bits below, must precede the frame count, which divides by
        // channels times bytes per sample.
        if (channels <= 0 || rate <= 0 || dataStart < 0)
        {
            throw new InvalidDataException($"{name}: missing fmt or data chunk.");
        }

        var isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
        {
            throw new InvalidDataException($"{name}: unsupported WAV encoding (format {format}, {bits} bits).");
        }

        var bytesPerSample = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames
        // of 4 bytes.
        var frames = dataLength / (bytesPerSample * channels);
        return AudioClip.CreateDeferred(name, frames, channels, rate, () =>
        {
            var src = bytes.AsSpan(dataStart, frames * channels * bytesPerSample);
            var samples = new float[frames * channels];
            for (var i = 0; i < samples.Length; i++)
            {
                var s = src.Slice(i * bytesPerSample, bytesPerSample);
                // Integer formats are divided by their negative full scale, so results stay in
                // -1..1. 8-bit WAV is unsigned with silence at 128; in 24-bit the sbyte cast on
                // the top byte carries the sign, so 00 00 80 becomes -8388608 and then -1. Float
                // samples pass through unscaled.
                samples[i] = bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16)) / 8388608f),
                    _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }

            return samples;
        });
    }

    public static AudioClip DecodeOgg(string name, byte[] bytes)
    {
        int channels, rate;
        long total;
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            channels = reader.Channels;
            rate = reader.SampleRate;
            total = reader.TotalSamples;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name}: not a readable Ogg Vorbis file ({e.Message}).", e);
        }

        // The total is per channel, so this bound keeps total times channels within an int;
        // Math.Max avoids dividing by zero.
        if (total < 0 || total > int.MaxValue / Math.Max(1, channels))
        {
            throw new InvalidDataException($"{name}: bad Ogg Vorbis length.");
        }

        return AudioClip.CreateDeferred(name, (int)total, channels, rate, () =>
        {
            // The header reader is already disposed by now, so decoding opens its own over the
            // same bytes.
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var samples = new float[total * channels];
            var read = 0;
            // One read may return fewer values than asked for, so it repeats until the array is
            // full. If the stream ends early, the rest stays zero, which is silence.
            while (read < samples.Length)
            {
                var n = reader.ReadSamples(samples, read, samples.Length - read);
                if (n <= 0)
                {
                    break;
                }

                read += n;
            }

            return samples;
        });
    }
}
