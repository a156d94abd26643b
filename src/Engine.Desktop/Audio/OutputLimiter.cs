namespace Engine.Desktop;

/// <summary>
/// Keeps the mixed output under full scale. Every sound file is mastered close to full scale on its own, so two
/// different clips that start together (a paid Skip's "Click" and "Buy") would add up past it and crackle. The
/// limiter sits on the device's mixed float samples: when a frame would go over <see cref="Ceiling"/> the gain
/// drops at once just enough (so nothing ever overshoots), then creeps back to 1 over a few tens of milliseconds.
/// A lone clip never reaches the ceiling and passes untouched.
/// </summary>
sealed class OutputLimiter
{
    /// <summary>About -0.5 dBFS: above the clips' own peaks (-1.4 dBFS), below the point where the device clips.</summary>
    public const float Ceiling = 0.944f;

    /// <summary>
    /// How much of the way back to unity gain each frame recovers: a time constant of about 40 ms at 48 kHz.
    /// </summary>
    const float Release = 1f / 2000f;

    // Only the audio thread, which calls Process, reads or writes it.
    float gain = 1f;

    /// <summary>The device's mixed output, two interleaved float channels, limited in place.</summary>
    public void Process(Span<float> samples) => Apply(samples, ref gain);

    /// <summary>Limits interleaved stereo <paramref name="samples"/> in place, carrying the gain from call to call.</summary>
    public static void Apply(Span<float> samples, ref float carried)
    {
        var g = carried;
        for (var i = 0; i + 1 < samples.Length; i += 2)
        {
            var peak = MathF.Max(MathF.Abs(samples[i]), MathF.Abs(samples[i + 1]));
            if (peak * g > Ceiling) g = Ceiling / peak;
            samples[i] *= g;
            samples[i + 1] *= g;
            g += (1f - g) * Release;
        }
        carried = g;
    }
}
