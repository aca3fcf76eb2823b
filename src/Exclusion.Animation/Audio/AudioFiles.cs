/*
 * Turns sound files into AudioClip objects. WAV bytes are walked chunk by chunk and converted to
 * interleaved floats, so the clip holds its samples. For OGG only header fields are read, and the
 * clip keeps the path and a frame count instead of samples. I/O errors, denied access and rejected
 * content all surface as InvalidDataException with displayName in front, and no state is kept
 * between calls.
 */
using System.Buffers.Binary;

namespace Exclusion.Audio;

/// <summary>Reading sound files: WAV in full, OGG Vorbis far enough to know its length (the desktop decodes it).</summary>
public static class AudioFiles
{
    public static AudioClip ReadWav(string name, string path, string displayName)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InvalidDataException($"{displayName}: cannot be read: {e.Message}", e); }
        return ParseWav(name, data, displayName);
    }

    public static AudioClip ParseWav(string name, ReadOnlySpan<byte> d, string displayName)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{displayName}: not a WAV file (no RIFF/WAVE header)");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFmt = false, haveData = false;
        int pos = 12;
        // Chunks may come in any order and unknown ones are skipped. The loop needs 8 bytes for a
        // chunk's id and size, so a shorter tail ends it quietly.
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            // The declared size can exceed what the file holds; slices use this clamped length,
            // while the step to the next chunk uses the declared one.
            long available = Math.Min(size, (long)d.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException($"{displayName}: the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                // A rate above int.MaxValue turns negative here and is then refused by the range
                // check below.
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format field, 24 bytes into the chunk.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = d.Slice(body, (int)available); // a truncated file keeps the samples it has
                haveData = true;
            }
            // Chunks are padded to an even length, so a size of 5 advances 6 bytes. The Min keeps
            // the sum within int except for the pad byte, which can wrap it negative; the check
            // below then ends the walk.
            pos = body + (int)Math.Min(size, int.MaxValue - body) + (int)(size & 1);
            if (pos < 0) break;
        }
        if (!haveFmt) throw new InvalidDataException($"{displayName}: no format chunk");
        if (!haveData) throw new InvalidDataException($"{displayName}: no data chunk");
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000) throw new InvalidDataException($"{displayName}: {channels} channels at {rate} Hz is not a sound this game can play");
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw new InvalidDataException($"{displayName}: format {format} with {bits} bits per sample is not supported (PCM 8/16/24/32-bit or 32-bit float)");
        int bytes = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 10 / 4 =
        // 2 frames, so 4 samples.
        int frames = pcm.Length / (bytes * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytes, bytes);
            // Scales each width to -1..1. 8-bit WAV is unsigned with silence at 128; the wider
            // integers are signed. In the 24-bit case the sbyte cast carries the sign upwards, so
            // FF FF FF becomes -1 rather than 16777215.
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ when isFloat => Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s), -1f, 1f),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return AudioClip.FromSamples(name, samples, channels, rate);
    }

    /// <summary>
    /// The length of an OGG Vorbis file from its headers: the sample rate from the identification
    /// header and the sample count from the last page's granule position.
    /// </summary>
    public static AudioClip ReadOggInfo(string name, string path, string displayName)
    {
        byte[] d;
        try { d = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InvalidDataException($"{displayName}: cannot be read: {e.Message}", e); }
        if (d.Length < 28 || !d.AsSpan(0, 4).SequenceEqual("OggS"u8)) throw new InvalidDataException($"{displayName}: not an OGG file");
        // Byte 26 of a page header counts the segment table entries that follow it, so the first
        // packet starts at 27 plus that count.
        int segments = d[26];
        int body = 27 + segments;
        // The 16 bytes cover the packet type (1 for identification), the "vorbis" tag, the
        // version, the channel count and the rate read below.
        if (body + 16 > d.Length || d[body] != 1 || !d.AsSpan(body + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException($"{displayName}: not an OGG Vorbis file");
        int channels = d[body + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(body + 12, 4));
        long granule = -1;
        // Searches backwards from the last place a 27-byte page header fits, so the final page is
        // found first. A granule of -1 means no packet ends on that page, and the search moves on
        // to an earlier one.
        for (int i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] != (byte)'O' || !d.AsSpan(i, 4).SequenceEqual("OggS"u8)) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(i + 6, 8));
            if (granule >= 0) break;
        }
        // The granule position counts samples per channel, which is what the clip calls frames,
        // and it must fit an int.
        if (channels < 1 || rate < 1000 || granule < 0 || granule > int.MaxValue)
            throw new InvalidDataException($"{displayName}: the OGG headers do not give a length");
        return AudioClip.FromFile(name, path, (int)granule, channels, rate);
    }
}
