namespace CityBus.Engine.Assets.Sounds;

/// <summary>
/// A mono sound: float samples in −1..1 at <see cref="SampleRate"/>. A clip marked <see cref="Loops"/> is made so
/// that its last sample runs smoothly into its first, to play round and round.
/// </summary>
public sealed class AudioClipData
{
    public const int DefaultSampleRate = 44100;

    private readonly float[] samples;

    public AudioClipData(string name, float[] samples, int sampleRate = DefaultSampleRate, bool loops = false)
    {
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
        Loops = loops;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public bool Loops { get; }
    public ReadOnlySpan<float> Samples => samples;
    public int Length => samples.Length;
    public double Duration => samples.Length / (double)SampleRate;

    /// <summary>The loudest sample's size.</summary>
    public float Peak
    {
        get
        {
            float peak = 0;
            foreach (float s in samples)
                peak = MathF.Max(peak, MathF.Abs(s));
            return peak;
        }
    }
}
