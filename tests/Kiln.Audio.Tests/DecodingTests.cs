/*
 * Feeds ClipDecoding.Decode with WAV bytes built in memory, an Ogg Vorbis fixture and damaged
 * input, then checks the decoded samples or the InvalidDataException. WriteLevel encodes one known
 * level in each sample format, so all formats can be held to the same expected value. Fixture
 * reads the files that lie beside the test assembly.
 */
using Kiln.Testing;
using System.Buffers.Binary;

namespace Kiln.Audio.Tests;

public sealed class DecodingTests
{
    [Theory]
    [InlineData(1, 8, false, 0.5f)]
    [InlineData(1, 16, false, 0.5f)]
    [InlineData(1, 24, false, -0.25f)]
    [InlineData(1, 32, false, 0.75f)]
    [InlineData(3, 32, false, -0.5f)]
    [InlineData(3, 64, false, 0.125f)]
    [InlineData(1, 16, true, 0.5f)]
    public void Wav_sample_formats_decode_to_the_same_level(ushort format, int bits, bool extensible, float level)
    {
        // The right channel carries the negated level, so swapped channels or a lost sign show up.
        // 2205 frames at 22050 a second give the 0.1 s checked below.
        var bytes = Wav.Build(format, 2, 22050, bits, 2205, (_, c, span) => WriteLevel(span, format, bits, c == 0 ? level : -level), extensible);

        var clip = ClipDecoding.Decode("tone", bytes);

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(2205, clip.Frames);
        Assert.Equal(0.1f, clip.Length, 4);
        // The tolerance covers the coarsest format: in 8 bits 0.5 is stored as 191, only 63 steps
        // above the midpoint of 128, which reads back as roughly 0.49.
        Assert.Equal(level, clip.Samples[0], 0.01f);
        Assert.Equal(-level, clip.Samples[1], 0.01f);
    }

    [Fact]
    public void Ogg_vorbis_decodes_with_its_length_and_channels()
    {
        var clip = ClipDecoding.Decode("tone", Fixture("tone.ogg"));

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(0.25f, clip.Length, 2);
        // Vorbis is lossy, so only the loudest sample is checked: high enough to rule out silence
        // and within full scale.
        var peak = 0f;
        foreach (var s in clip.Samples) peak = Math.Max(peak, Math.Abs(s));
        Assert.InRange(peak, 0.3f, 1f);
    }

    /// <summary>
    /// The cases fail at different depths: no known signature, a bare 12-byte RIFF/WAVE header
    /// without chunks, and an Ogg capture pattern with no valid page behind it.
    /// </summary>
    [Theory]
    [InlineData("not audio at all")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    [InlineData("OggS then garbage")]
    public void Bytes_that_are_no_clip_are_refused(string text)
    {
        Assert.Throws<InvalidDataException>(() => ClipDecoding.Decode("bad", System.Text.Encoding.ASCII.GetBytes(text)));
    }

    /// <summary>Damaged Ogg files that once kept the decoder reading at full speed for ever.</summary>
    public static TheoryData<string> StuckOggFiles => new()
    {
        // A stray capture pattern inside the setup header: the page reader asks at the end of the data without end.
        "capture-pattern-in-setup",
        // Damage found by mutation: the page reader asks for zero bytes without end.
        "empty-reads.ogg",
    };

    [Theory]
    [MemberData(nameof(StuckOggFiles))]
    public void A_damaged_ogg_that_would_keep_the_reader_spinning_fails_its_decode(string file)
    {
        // The inserted pattern replaces nothing: the fixture's first 865 bytes and its remainder
        // both stay, which makes the data four bytes longer.
        var bytes = file == "capture-pattern-in-setup"
            ? [.. Fixture("tone.ogg").AsSpan(0, 865), .. "OggS"u8, .. Fixture("tone.ogg").AsSpan(865)]
            : Fixture(file);
        // LongRunning gives the decode a thread of its own, so one that never ends does not hold a
        // pool thread. WhenAny completes without rethrowing, which leaves the failure to be read
        // from the task's own exception.
        var decode = Task.Factory.StartNew(() => ClipDecoding.Decode("damaged", bytes), TaskCreationOptions.LongRunning);

        // Failing takes milliseconds; the cap only keeps a regression from hanging the run.
        Assert.True(Task.WhenAny(decode).Wait(TimeSpan.FromSeconds(60)), "the decode of a damaged Ogg did not end");
        var error = Assert.IsType<InvalidDataException>(Assert.Single(decode.Exception!.InnerExceptions));
        Assert.StartsWith("'damaged' is not a readable Ogg Vorbis file", error.Message);
    }

    [Fact]
    public void A_compressed_wav_format_is_refused()
    {
        // Format code 2 is ADPCM; the sample writer can stay empty because the format alone must
        // cause the refusal.
        var bytes = Wav.Build(2, 1, 8000, 16, 10, (_, _, _) => { });
        Assert.Throws<InvalidDataException>(() => ClipDecoding.Decode("adpcm", bytes));
    }

    private static byte[] Fixture(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", file));

    private static void WriteLevel(Span<byte> span, ushort format, int bits, float level)
    {
        if (format == 3)
        {
            if (bits == 32) BinaryPrimitives.WriteSingleLittleEndian(span, level);
            else BinaryPrimitives.WriteDoubleLittleEndian(span, level);
            return;
        }
        switch (bits)
        {
            case 8: span[0] = (byte)(128 + level * 127); break;
            case 16: BinaryPrimitives.WriteInt16LittleEndian(span, (short)(level * 32767)); break;
            case 24:
                // The cast cuts towards zero and the bytes go out lowest first: -0.25 becomes
                // -2097151, stored as 01 00 E0.
                var v = (int)(level * 8388607);
                span[0] = (byte)v; span[1] = (byte)(v >> 8); span[2] = (byte)(v >> 16);
                break;
            // As a float, int.MaxValue rounds up to 2^31, so a level of 1 would not fit an int;
            // the 0.75 used here does.
            default: BinaryPrimitives.WriteInt32LittleEndian(span, (int)(level * int.MaxValue)); break;
        }
    }
}
