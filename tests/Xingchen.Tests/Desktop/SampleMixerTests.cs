/*
 * Checks how the mixer decodes clips, adds them into 16-bit output and picks a slot for a new
 * effect. ClipOf and ClipFile turn chosen samples into real WAV files and decode them, so expected
 * output can be worked out sample by sample. Mix runs the mixer over an array of cursors, where
 * slot 0 is the voice and the later ones are effects. Cursors keep their position from one Mix
 * call to the next, so the order of calls within a test matters.
 */
using Xingchen.Desktop;

namespace Xingchen.Tests.Desktop;

public class SampleMixerTests
{
    /// <summary>A 16-bit mono clip at the mixer's rate holding <paramref name="samples"/>, written as a WAV file and decoded.</summary>
    private static SampleMixer.Clip ClipOf(params short[] samples) => ClipFile(SampleMixer.Rate, samples);

    private static SampleMixer.Clip ClipFile(int rate, short[] samples)
    {
        // raylib tells a sound's kind by its file's extension.
        var path = Path.Combine(Path.GetTempPath(), $"mixer-{Guid.NewGuid():N}.wav");
        // The file is deleted even when decoding fails, and the random name keeps tests running
        // side by side apart.
        try
        {
            // The writer must be closed before Decode opens the file, or samples still in its
            // buffer would be missing.
            using (var w = new BinaryWriter(File.Create(path)))
            {
                w.Write("RIFF"u8);
                // The RIFF size counts all after its own field: 36 header bytes plus two per
                // sample, so 60 samples give 156.
                w.Write(36 + samples.Length * 2);
                w.Write("WAVEfmt "u8);
                w.Write(16);
                w.Write((short)1);
                w.Write((short)1);
                // Frames per second, then bytes per second; they differ by the two bytes of a mono
                // 16-bit frame.
                w.Write(rate);
                w.Write(rate * 2);
                w.Write((short)2);
                w.Write((short)16);
                w.Write("data"u8);
                w.Write(samples.Length * 2);
                foreach (var s in samples)
                {
                    w.Write(s);
                }
            }
            return SampleMixer.Decode(path) ?? throw new InvalidOperationException("not decoded");
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static short[] Repeat(short value, int count) => Enumerable.Repeat(value, count).ToArray();

    private static short[] Mix(SampleMixer.Cursor?[] slots, int count)
    {
        var into = new short[count];
        // The buffer starts as -7, neither silence nor an expected sample, so a mixer that skips
        // frames or adds to old content is caught.
        Array.Fill(into, (short)-7);
        SampleMixer.Mix(slots, into);
        return into;
    }

    [Fact]
    public void A_clip_comes_out_whole_in_order_then_silence_and_clips_playing_together_add_up_clamped()
    {
        using var rising = ClipOf(Enumerable.Range(1, 250).Select(i => (short)i).ToArray());
        using var loud = ClipOf(Repeat(32000, 60));
        var slots = new SampleMixer.Cursor?[1 + SampleMixer.EffectSlots];
        var voice = new SampleMixer.Cursor { Clip = rising };
        slots[0] = voice;

        // Read in the mixer's pieces, the clip comes out sample for sample and its end is silence.
        var heard = Mix(slots, 100).Concat(Mix(slots, 100)).Concat(Mix(slots, 100)).ToArray();
        // Three pieces of 100 ask for 300 frames of a 250-frame clip, so the last 50 must be
        // written as zeros.
        Assert.Equal(Enumerable.Range(1, 250).Select(i => (short)i).Concat(Repeat(0, 50)), heard);
        Assert.True(voice.Done);
        Assert.Equal(Repeat(0, 40), Mix(slots, 40));

        // Two clips at once add up, clamped to 16 bits; the one that ends leaves the other alone.
        var with = new SampleMixer.Cursor { Clip = rising };
        // A new cursor starts the same clip from the beginning again; the finished one stays
        // finished.
        slots[0] = with;
        slots[3] = new SampleMixer.Cursor { Clip = loud };
        var both = Mix(slots, 100);
        // Both sound for the first 60 frames, from 32000 + 1 = 32001 up to 32060; after that the
        // rising clip goes on alone at 61.
        Assert.Equal(Enumerable.Range(1, 60).Select(i => (short)Math.Min(32767, 32000 + i)), both[..60]);
        Assert.Equal(Enumerable.Range(61, 40).Select(i => (short)i), both[60..]);
        Assert.True(slots[3]!.Done);
        Assert.False(with.Done);
    }

    [Fact]
    public void A_new_effect_takes_a_free_slot_else_the_one_furthest_along_and_never_the_voice()
    {
        using var clip = ClipOf(Repeat(1, 100));
        var slots = new SampleMixer.Cursor?[1 + SampleMixer.EffectSlots];
        // The voice is at 99 of 100, further along than any effect below, so a search that
        // included slot 0 would pick it.
        slots[0] = new SampleMixer.Cursor { Clip = clip, Position = 99 };
        Assert.Equal(1, SampleMixer.EffectSlot(slots));
        for (var i = 1; i < slots.Length; i++)
        {
            // Positions rise by 10 and wrap at 70: slot 6 gets 60, while a slot 7 would get 0. The
            // answer is therefore not simply the last slot.
            slots[i] = new SampleMixer.Cursor { Clip = clip, Position = i * 10 % 70 };
        }
        // All sounding: slot 6 is at 60 of 100, the furthest.
        Assert.Equal(6, SampleMixer.EffectSlot(slots));
        // A finished cursor counts as free, so slot 4 wins although slot 6 is further along.
        slots[4]!.Done = true;
        Assert.Equal(4, SampleMixer.EffectSlot(slots));
    }

    [Fact]
    public void A_clip_at_another_rate_is_converted_to_the_mixers_and_a_file_that_is_no_sound_is_refused()
    {
        using var doubled = ClipFile(SampleMixer.Rate * 2, Repeat(1000, 400));
        // 400 frames at twice the rate last as long as 200 at the mixer's; the range allows for
        // rounding at the ends of the conversion.
        Assert.InRange(doubled.Frames, 195, 205);
        var path = Path.Combine(Path.GetTempPath(), $"mixer-{Guid.NewGuid():N}.wav");
        try
        {
            File.WriteAllText(path, "not a sound");
            Assert.Null(SampleMixer.Decode(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
