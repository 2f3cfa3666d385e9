using Tolvane.Engine.Core;

namespace Tolvane.Engine.Audio;

/// <summary>
/// The master volume of one runtime (what the player hears of every sound). Rewarded videos set it
/// to 0 while they play and back to 1 after. The desktop applies it to its audio device each frame;
/// headless runs only keep the value. Main thread only.
/// </summary>
public sealed class AudioMixer(Runtime runtime) : EngineSystem(runtime)
{
    private float _volume = 1f;

    /// <summary>Master volume, 0 (silent) to 1 (full). <value>Default 1.</value></summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"`Volume` must be within 0..1, but is {value}.");
            }

            _volume = value;
        }
    }
}

/// <summary>The current runtime's master volume; see <see cref="AudioMixer"/>.</summary>
public static class AudioListener
{
    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => Runtime.Current.GetSystem<AudioMixer>().Volume;
        set => Runtime.Current.GetSystem<AudioMixer>().Volume = value;
    }
}
