/*
 * Checks which sound bytes `AudioClip.DecodeProblem` accepts and when a loaded clip reads its
 * file. `Wav` builds small PCM files in memory, and its parameters let header and contents
 * disagree; the theory feeds these to the check and compares the problem text. The other tests use
 * real files: the shipped sounds, and a temporary content root whose files change between load and
 * first use.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Sound files are checked before the native decoder sees them.</summary>
public sealed class SoundFileTests
{
    /// <summary>
    /// Builds a 44-byte header followed by silent samples. `dataSize` changes only the sizes the
    /// header claims, while `cutBy` drops bytes from the end and leaves the header as it was, so
    /// each breaks the match from a different side.
    /// </summary>
    private static byte[] Wav(int samples = 100, ushort channels = 1, ushort bits = 16, int? dataSize = null, int cutBy = 0)
    {
        // Bytes per sample frame, by integer division: stereo 24-bit gives 6, and mono 12-bit
        // gives 1.
        var block = channels * bits / 8;
        var size = dataSize ?? samples * block;
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        // The `u8` literals are written as raw bytes; a plain string would get a length prefix and
        // spoil the chunk tags.
        w.Write("RIFF"u8);
        w.Write(36 + size);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write(channels);
        w.Write(44100);
        w.Write(44100 * block);
        w.Write((ushort)block);
        w.Write(bits);
        w.Write("data"u8);
        w.Write(size);
        w.Write(new byte[samples * block]);
        var bytes = m.ToArray();
        return bytes[..^cutBy];
    }

    /// <summary>
    /// The third value is a fragment of the expected problem, or null for a file that must pass.
    /// `Wav()` is 244 bytes, so `cutBy: 50` leaves 150 of 200 declared sample bytes, and `[..36]`
    /// ends just before the data chunk's tag.
    /// </summary>
    public static TheoryData<string, byte[], string?> Files => new()
    {
        { "a whole WAV", Wav(), null },
        { "stereo 24-bit", Wav(channels: 2, bits: 24), null },
        { "a WAV cut short", Wav(cutBy: 50), "cut short" },
        { "a header claiming more samples than follow", Wav(dataSize: 10_000), "cut short" },
        { "an odd sample size", Wav(bits: 12), "format" },
        { "no data at all", Wav()[..36], "no samples" },
        { "empty", [], "not a WAV" },
        { "text", "hello, this is not a sound"u8.ToArray(), "not a WAV" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_wav_is_refused_unless_its_format_and_samples_are_all_there(string what, byte[] data, string? problem)
    {
        var found = AudioClip.DecodeProblem("sounds/x.wav", data);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found ?? $"nothing found for {what}");
    }

    [Fact]
    public void An_ogg_needs_its_vorbis_header_and_the_shipped_sounds_all_pass()
    {
        Assert.NotNull(AudioClip.DecodeProblem("sounds/a.ogg", "OggS and then nothing useful at all here..."u8.ToArray()));
        var sounds = Path.Combine(Resources.FindContentRoot(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content"), "sounds");
        var files = Directory.GetFiles(sounds).Where(f => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".ogg", StringComparison.Ordinal)).ToList();
        // `Assert.All` passes on an empty list, so this keeps the test from succeeding without
        // checking a sound.
        Assert.NotEmpty(files);
        Assert.All(files, f => Assert.Null(AudioClip.DecodeProblem(f, File.ReadAllBytes(f))));
    }

    [Fact]
    public void A_clip_from_content_reads_its_file_when_first_played_and_one_gone_by_then_plays_as_no_sound()
    {
        var root = Directory.CreateTempSubdirectory("glint-sounds-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "sounds"));
            var wav = Wav(samples: 4410);
            File.WriteAllBytes(Path.Combine(root.FullName, "sounds", "a.wav"), wav);
            File.WriteAllBytes(Path.Combine(root.FullName, "sounds", "b.wav"), wav);
            var resources = new Resources(root.FullName);
            Assert.Null(AudioClip.Load(resources, "sounds/missing.wav"));
            var a = AudioClip.Load(resources, "sounds/a.wav")!;
            var b = AudioClip.Load(resources, "sounds/b.wav")!;

            // Changed after the load: what plays is the file as it is at the first play.
            File.WriteAllBytes(Path.Combine(root.FullName, "sounds", "a.wav"), Wav(samples: 8820));
            File.Delete(Path.Combine(root.FullName, "sounds", "b.wav"));
            // 8820 samples at 44100 a second last 0.2 s; the file present at load time would have
            // given 0.1 s.
            Assert.Equal(0.2f, a.Length, 3);
            var log = new RecordingLogHandler();
            // The handler must be in place before `b.Data` is touched, because that access tries
            // the read and logs its failure.
            Log.Handler = log;
            try
            {
                Assert.Empty(b.Data);
            }
            finally
            {
                Log.Handler = new ConsoleLogHandler();
            }
            Assert.True(log.Contains(LogType.Error, "'sounds/b.wav' could not be read"));
            // The empty data left by the failed read is refused by the decoder check too.
            Assert.NotNull(AudioClip.DecodeProblem(b.Name, b.Data));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
