/*
 * Checks the generated sounds and pictures by measuring their data, since a test run has nobody to
 * hear or see them. The sound tests take clips from SoundBank by name and scan the samples for
 * level, clicks and loop joins, and one drives SoundSynth directly to compare a looping buffer
 * with a plain one. The texture tests read the pixel array, four values to a pixel with alpha
 * last, through the two helpers at the end. The tests keep no state between them.
 */
using FlipBox.Assets;
using FlipBox.Board;
using FlipBox.Engine.Rendering;

namespace FlipBox.Tests;

public class AssetBankTests
{
    /// <summary>
    /// One case per name in the bank, so a sound added to SoundBank.Names is tested without
    /// touching this class.
    /// </summary>
    public static TheoryData<string> SoundNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in SoundBank.Names) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Each_sound_is_finite_in_range_and_free_of_edge_clicks(string name)
    {
        var clip = SoundBank.Get(name);
        // A second request must give the same object: clips are built once and shared, so callers
        // may compare them by reference.
        Assert.Same(clip, SoundBank.Get(name));
        Assert.Equal(name, clip.name);
        Assert.True(clip.Samples.Length > 0 && clip.length > 0f);

        float peak = 0f;
        foreach (float s in clip.Samples)
        {
            Assert.True(float.IsFinite(s), name + " has a NaN or infinite sample");
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        // Above 1 the clip would be cut off on output; below 0.2 it would hardly be heard beside
        // the others.
        Assert.InRange(peak, 0.2f, 1f);

        var x = clip.Samples;
        if (SoundBank.IsLoop(clip))
        {
            // A loop's end runs into its start: no jump between them.
            Assert.True(MathF.Abs(x[^1] - x[0]) < 0.05f, $"{name} jumps by {x[^1] - x[0]} at the loop point");
        }
        else
        {
            Assert.True(MathF.Abs(x[0]) < 0.01f && MathF.Abs(x[^1]) < 0.01f, $"{name} starts or ends away from silence");
            // It rises over a ramp rather than a step, and has died away before its last 5 ms.
            int rise = clip.SampleRate / 4000, tail = Math.Min(x.Length / 4, clip.SampleRate / 200);
            // At 44,100 samples a second, rise is 11 samples (a quarter of a millisecond) and tail
            // 220 (5 ms). A very short clip caps tail at a quarter of its length.
            for (int i = 0; i < rise; i++) Assert.True(MathF.Abs(x[i]) < 0.1f, $"{name} starts abruptly");
            for (int i = 1; i <= tail; i++) Assert.True(MathF.Abs(x[^i]) < 0.02f, $"{name} ends abruptly");
        }
    }

    [Fact]
    public void All_sounds_are_the_named_clips_and_unknown_names_are_refused()
    {
        Assert.Equal(SoundBank.Names.Count, SoundBank.All.Count);
        // All must keep the order of Names, so that an index into one is valid in the other.
        for (int i = 0; i < SoundBank.Names.Count; i++) Assert.Same(SoundBank.Get(SoundBank.Names[i]), SoundBank.All[i]);
        Assert.Throws<KeyNotFoundException>(() => SoundBank.Get("Bomb"));
    }

    [Fact]
    public void A_looping_synth_carries_a_note_over_its_end_into_its_start()
    {
        // The note starts at 0.9 s and lasts 0.25 s in a buffer of 1 s, so 0.15 s of it, 1,200
        // samples, passes the end. The looping synth must write that part at the start; the plain
        // one must drop it.
        var looped = new SoundSynth(1f, 8000, loop: true);
        var plain = new SoundSynth(1f, 8000);
        var env = new SoundSynth.Envelope(0.01f, 0f, 1f, 0.05f);
        looped.Tone(0.9f, 0.25f, 200f, 200f, SoundSynth.Wave.Sine, 0.5f, env);
        plain.Tone(0.9f, 0.25f, 200f, 200f, SoundSynth.Wave.Sine, 0.5f, env);

        static float PeakOf(float[] s, int from, int to)
        {
            float p = 0f;
            for (int i = from; i < to; i++) p = MathF.Max(p, MathF.Abs(s[i]));
            return p;
        }
        Assert.True(PeakOf(looped.Samples, 0, 1000) > 0.4f);
        Assert.Equal(0f, PeakOf(plain.Samples, 0, 1000));
        // The note begins at sample 7,200; looking from 7,300 skips its attack.
        Assert.True(PeakOf(plain.Samples, 7300, 8000) > 0.4f);
    }

    [Fact]
    public void Every_texture_has_the_bank_size_and_real_content()
    {
        Assert.Equal(17, TextureBank.All.Count);
        foreach (var t in TextureBank.All)
        {
            Assert.Equal(TextureBank.Size, t.Width);
            Assert.Equal(TextureBank.Size, t.Height);
            Assert.Equal(t.Width * t.Height * 4, t.Pixels.Length);
            // Not one flat colour: a real spread of brightness or of coverage.
            int lo = int.MaxValue, hi = int.MinValue;
            for (int i = 0; i < t.Pixels.Length; i += 4)
            {
                // Alpha is part of the sum, so a picture of one colour whose shape lies in its
                // alpha still shows a spread.
                int v = t.Pixels[i] + t.Pixels[i + 1] + t.Pixels[i + 2] + t.Pixels[i + 3];
                lo = Math.Min(lo, v);
                hi = Math.Max(hi, v);
            }
            Assert.True(hi - lo > 60, $"{t.Name} is nearly one flat colour");
        }
    }

    [Fact]
    public void Icons_and_glow_are_opaque_in_the_middle_and_clear_at_the_corners()
    {
        foreach (var t in new[] { TextureBank.Star, TextureBank.CurrencyIcon, TextureBank.Trail })
        {
            Assert.Equal(0, Alpha(t, 0, 0));
            Assert.Equal(0, Alpha(t, t.Width - 1, t.Height - 1));
            Assert.True(Alpha(t, t.Width / 2, t.Height / 2) > 200, t.Name);
        }
        foreach (var t in new[] { TextureBank.TileDefault, TextureBank.TilePass, TextureBank.GoalHole, TextureBank.Skin(0) })
            for (int i = 3; i < t.Pixels.Length; i += 4)
                Assert.Equal(255, t.Pixels[i]);
    }

    [Fact]
    public void The_skins_are_told_apart_and_the_grass_box_has_its_own_top()
    {
        var faces = new List<Texture>();
        for (int i = 0; i < TextureBank.SkinCount; i++) faces.Add(TextureBank.Skin(i));
        faces.Add(TextureBank.SkinTop(8));
        // Compares each pair once. The grass box's top joins the list because it must also differ
        // from its own side.
        for (int i = 0; i < faces.Count; i++)
            for (int j = i + 1; j < faces.Count; j++)
                Assert.True(MeanDifference(faces[i], faces[j]) > 12f, $"{faces[i].Name} and {faces[j].Name} look alike");
        Assert.Same(TextureBank.Skin(3), TextureBank.SkinTop(3));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    public void A_skin_outside_the_nine_is_refused(int typeId)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureBank.Skin(typeId));
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureBank.SkinTop(typeId));
    }

    /// <summary>
    /// Pixels run row by row. In a picture 64 wide, (2, 1) gives (64 + 2) * 4 + 3 = 267.
    /// </summary>
    private static int Alpha(Texture t, int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];

    // Average per-channel difference of two pictures, 0 to 255.
    private static float MeanDifference(Texture a, Texture b)
    {
        // Both pictures must have the same size, as the loop takes its length from the first one.
        long sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        return sum / (float)a.Pixels.Length;
    }
}
