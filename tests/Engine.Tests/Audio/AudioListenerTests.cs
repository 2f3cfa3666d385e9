/*
 * Checks that the static AudioListener.Volume refuses values outside 0..1 and acts on the mixer of
 * the current runtime, which a new HeadlessHost supplies.
 */
using Tolvane.Engine.Audio;
using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Tests.Audio;

public sealed class AudioListenerTests
{
    /// <summary>
    /// NaN needs its own case because comparisons with it are false, so a plain below-0 or above-1
    /// check would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.01f)]
    [InlineData(1.01f)]
    [InlineData(float.NaN)]
    public void Volume_outside_zero_to_one_is_refused_and_the_old_value_kept(float volume)
    {
        _ = new HeadlessHost();
        AudioListener.Volume = 0.5f;

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => AudioListener.Volume = volume);

        Assert.StartsWith("`Volume` must be within 0..1", error.Message, StringComparison.Ordinal);
        Assert.Equal(0.5f, AudioListener.Volume);
    }

    /// <summary>
    /// The first runtime keeps 0 through its second scene load, while a new host starts at 1 and
    /// takes nothing over.
    /// </summary>
    [Fact]
    public void Volume_belongs_to_its_runtime_and_survives_a_scene_load()
    {
        var first = new HeadlessHost();
        first.LoadScene(_ => { });
        AudioListener.Volume = 0f;
        first.LoadScene(_ => { });

        Assert.Equal(0f, first.Runtime.GetSystem<AudioMixer>().Volume);
        Assert.Equal(1f, new HeadlessHost().Runtime.GetSystem<AudioMixer>().Volume);
    }
}
