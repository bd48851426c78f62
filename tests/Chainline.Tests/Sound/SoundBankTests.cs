/*
 * Checks the synthesised sound bank by measurement, since no test can listen to it. SignalMeasures
 * turns samples into numbers such as peak, pitch, spectral fingerprint and centroid, and the tests
 * hold these against broad limits instead of stored recordings. Further tests cover repeatable
 * building, other sample rates and the WAV export. The figures go to the test output, which helps
 * when a changed sound crosses a limit.
 */
using System.Buffers.Binary;
using Chainline.Engine;
using Chainline.Gameplay.Sounds;
using Xunit.Abstractions;

namespace Chainline.Tests.Sound;

public sealed class SoundBankTests(ITestOutputHelper output)
{
    /// <summary>
    /// One shared bank serves the whole class, so tests must only read its samples.
    /// </summary>
    private static readonly SoundBank Bank = SoundBank.Shared;

    /// <summary>Every clip with the length it is meant to have, in seconds.</summary>
    public static TheoryData<string, float, float> Clips => new()
    {
        { "select", 0.02f, 0.1f },
        { "bang", 0.3f, 0.8f },
        { "explosion", 0.8f, 1.6f },
        { "levelUp", 0.6f, 1.5f },
        { "hit", 0.08f, 0.3f },
        { "clock", 0.02f, 0.12f },
        { "gameover", 1.2f, 2.5f },
        { "bonus", 0.15f, 0.5f },
        { "clockBonus", 0.6f, 1.6f },
        { "hammerBonus", 0.4f, 1.2f },
        { "splatBonus", 0.2f, 0.6f },
        { "multiplierBonus", 0.2f, 0.7f },
        { "applause1", 1.5f, 3.0f },
        { "applause2", 2.5f, 4.5f },
        { "modalPop", 0.05f, 0.3f },
        { "zoom", 0.8f, 2.0f },
        { "meow", 0.4f, 1.2f },
    };

    /// <summary>
    /// Throws when the bank has no clip of that name, or more than one.
    /// </summary>
    private static AudioClip Clip(string name) => Bank.All.Single(c => c.name == name);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_audible_clean_and_of_its_length(string name, float minSeconds, float maxSeconds)
    {
        AudioClip clip = Clip(name);
        float[] s = clip.samples;

        Assert.Equal(SoundBank.DEFAULT_SAMPLE_RATE, clip.sampleRate);
        Assert.InRange(clip.length, minSeconds, maxSeconds);
        // Checked sample by sample because LINQ's Max passes over NaN, so the peak alone would not
        // reveal one.
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(SignalMeasures.Peak(s), 0.5f, 0.9f);
        // A single spike could satisfy the peak check; an RMS above 0.1 over 20 ms needs sustained
        // sound.
        Assert.True(SignalMeasures.LoudestWindowRms(clip, 0.02f) > 0.1, "the clip has no loud part");
        // A mean near zero shows that the wave is centred and carries no constant offset.
        Assert.InRange(SignalMeasures.Mean(s), -0.002, 0.002);
        // The edges are faded, so starting or cutting a clip does not click.
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.01f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.01f);
    }

    [Fact]
    public void Every_clip_sounds_different_from_every_other()
    {
        var profiles = Bank.All.Select(c => (c.name, profile: SignalMeasures.Fingerprint(c))).ToList();
        for (int i = 0; i < profiles.Count; i++)
        {
            for (int j = i + 1; j < profiles.Count; j++)
            {
                // Fingerprints have unit length, so this is 1 for the same spread of energy over
                // bands and quarters. Loudness cancels out: two clips that differ only in volume
                // count as alike.
                double similarity = SignalMeasures.Cosine(profiles[i].profile, profiles[j].profile);
                output.WriteLine($"{profiles[i].name} ~ {profiles[j].name}: {similarity:F3}");
                Assert.True(similarity < 0.97, $"{profiles[i].name} and {profiles[j].name} sound alike ({similarity:F3})");
            }
        }
        Assert.Equal(Bank.All.Count, Bank.All.Select(c => c.name).Distinct().Count());
    }

    [Theory]
    [InlineData("levelUp", true)]
    [InlineData("bonus", true)]
    [InlineData("multiplierBonus", true)]
    [InlineData("gameover", false)]
    public void Melodic_clips_move_in_the_direction_they_name(string name, bool rises)
    {
        AudioClip clip = Clip(name);
        // Near the start, PitchAt shifts its 2048-sample window so that it does not begin before
        // the clip.
        double early = SignalMeasures.PitchAt(clip, 0.04);
        double late = SignalMeasures.PitchAt(clip, 0.7);
        output.WriteLine($"{name}: {early:F0} Hz -> {late:F0} Hz");
        // PitchAt returns 0 when it finds no period. Without this check, a late pitch of 0 would
        // pass as a fall.
        Assert.True(early > 0 && late > 0);
        // From 400 Hz, a rising clip must end above 440 Hz and a falling one below 380 Hz.
        Assert.True(rises ? late > early * 1.1 : late < early * 0.95, $"{name}: {early:F0} Hz -> {late:F0} Hz");
    }

    [Fact]
    public void The_chained_explosion_is_deeper_and_longer_than_a_bang()
    {
        // Deeper means a centroid at least a fifth lower: with the bang at 1000 Hz, the explosion
        // must stay under 800 Hz.
        Assert.True(SignalMeasures.Centroid(Bank.explosion) < SignalMeasures.Centroid(Bank.bang) * 0.8);
        Assert.True(Bank.explosion.length > Bank.bang.length);
        Assert.True(Bank.applauses[1].length > Bank.applauses[0].length);
    }

    [Fact]
    public void Building_again_gives_the_same_samples()
    {
        SoundBank again = SoundBank.Build();
        Assert.Equal(Bank.All.Count, again.All.Count);
        for (int i = 0; i < Bank.All.Count; i++)
        {
            // Compared without tolerance, so any noise used in the synthesis has to be repeatable.
            Assert.Equal(Bank.All[i].samples, again.All[i].samples);
        }
    }

    [Fact]
    public void A_bank_at_another_rate_keeps_the_lengths()
    {
        SoundBank low = SoundBank.Build(22050);
        Assert.All(low.All, c => Assert.Equal(22050, c.sampleRate));
        // Lengths are in seconds, so half the samples at half the rate must match; 0.01 s leaves
        // room for about 220 samples at 22050 Hz.
        Assert.Equal(Bank.gameover.length, low.gameover.length, 0.01f);
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundBank.Build(0));
    }

    /// <summary>
    /// Writes every clip as a WAV file and reads the files back. Set CHAINLINE_DUMP_SOUNDS to a folder to
    /// keep the files for listening; otherwise they go to a temporary folder that is removed.
    /// </summary>
    [Fact]
    public void Clips_are_written_as_wav_files_that_read_back()
    {
        string? keep = Environment.GetEnvironmentVariable("CHAINLINE_DUMP_SOUNDS");
        string folder = string.IsNullOrEmpty(keep) ? Path.Combine(Path.GetTempPath(), "chainline-sounds-" + Guid.NewGuid().ToString("N")) : keep;
        try
        {
            IReadOnlyList<string> paths = WavWriter.WriteAll(Bank, folder);
            Assert.Equal(Bank.All.Count, paths.Count);
            // The paths come back in the order of Bank.All, so one index serves both lists.
            for (int i = 0; i < paths.Count; i++)
            {
                AudioClip clip = Bank.All[i];
                byte[] b = File.ReadAllBytes(paths[i]);
                Assert.Equal(clip.name + ".wav", Path.GetFileName(paths[i]));
                Assert.Equal("RIFF"u8.ToArray(), b[..4]);
                // The RIFF size leaves out the first 8 bytes, which hold the tag and the size
                // itself.
                Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
                Assert.Equal("WAVEfmt "u8.ToArray(), b[8..16]);
                // The header fields checked from here are one channel at offset 22, the sample
                // rate at 24, 16 bits per sample at 34 and the data size at 40, with two bytes per
                // sample.
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
                Assert.Equal(clip.sampleRate, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
                Assert.Equal(clip.samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
                // The loudest sample shows a wrong scale or sign most clearly. MaxBy compares
                // magnitudes but returns the signed value, which IndexOf then finds.
                int loudest = Array.IndexOf(clip.samples, clip.samples.MaxBy(MathF.Abs));
                short stored = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + loudest * 2));
                // Samples start after the 44-byte header. One 16-bit step is about 0.00003, so the
                // tolerance covers rounding: 0.9 becomes 29490 and reads back as 0.89999.
                Assert.Equal(clip.samples[loudest], stored / 32767f, 0.0001f);
            }
            output.WriteLine("WAV files in " + folder);
        }
        finally
        {
            // A folder chosen by the user is kept. The Exists check matters when writing failed
            // before the folder was made, as Delete would then throw and hide the first error.
            if (string.IsNullOrEmpty(keep) && Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }
}
