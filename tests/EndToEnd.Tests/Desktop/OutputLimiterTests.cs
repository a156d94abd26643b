/*
 * Feeds synthetic stereo mixes through OutputLimiter.Apply and checks the peak and the gain that
 * come out. Apply changes the samples in place and takes the gain by reference, so the caller owns
 * that state, starts it at 1 and passes it on from one buffer to the next.
 */
using Engine.Desktop;

namespace EndToEnd.Tests.Desktop;

public sealed class OutputLimiterTests
{
    /// <summary>Interleaved stereo: a decaying tone at <paramref name="peak"/>, the same on both channels.</summary>
    static float[] Tone(float peak, int frames = 4800)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
            s[2 * i] = s[2 * i + 1] = peak * MathF.Sin(i * 0.07f) * MathF.Exp(-i / 2000f);
        return s;
    }

    static float[] Sum(params float[][] parts)
    {
        var s = new float[parts.Max(p => p.Length)];
        foreach (var p in parts)
            for (var i = 0; i < p.Length; i++) s[i] += p[i];
        return s;
    }

    [Theory]
    [InlineData(2)] // two clips mastered near full scale start together
    [InlineData(3)]
    [InlineData(8)]
    public void What_would_pass_full_scale_stays_under_the_ceiling(int clips)
    {
        var mix = Sum(Enumerable.Range(0, clips).Select(_ => Tone(0.85f)).ToArray());
        // Makes sure the input really is too loud: two tones of 0.85 add up to a peak of about
        // 1.68.
        Assert.True(mix.Max(MathF.Abs) > 1f);
        var gain = 1f;
        // In device-sized pieces, the gain carried from one to the next.
        for (var at = 0; at < mix.Length; at += 960)
            OutputLimiter.Apply(mix.AsSpan(at, Math.Min(960, mix.Length - at)), ref gain);
        Assert.True(mix.Max(MathF.Abs) <= OutputLimiter.Ceiling + 1e-6f);
    }

    [Fact]
    public void A_lone_clip_passes_untouched()
    {
        var clip = Tone(0.85f);
        // Apply writes into its buffer, so the clone keeps the source intact for an exact
        // comparison.
        var heard = (float[])clip.Clone();
        var gain = 1f;
        OutputLimiter.Apply(heard, ref gain);
        Assert.Equal(clip, heard);
        Assert.Equal(1f, gain);
    }

    [Fact]
    public void After_a_loud_moment_the_gain_comes_back_within_a_quarter_second()
    {
        var gain = 1f;
        OutputLimiter.Apply(Sum(Tone(0.85f, 480), Tone(0.85f, 480)), ref gain);
        Assert.True(gain < 0.8f);
        // 12000 silent stereo frames last 0.25 s at 48000 frames per second.
        OutputLimiter.Apply(new float[12000 * 2], ref gain);
        Assert.True(gain > 0.99f, $"gain {gain} after 0.25 s of quiet");
    }
}
