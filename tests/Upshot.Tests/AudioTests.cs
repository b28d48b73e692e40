using Upshot.Window;

namespace Upshot.Tests;

public class AudioTests
{
    [Fact]
    public void Float_samples_become_16_bit_pcm_clipped_at_full_scale()
    {
        float[] samples = [0f, 1f, -1f, 0.5f, -0.25f, 2f, -3f, float.NaN, float.PositiveInfinity];
        short[] expected = [0, 32767, -32767, 16384, -8192, 32767, -32767, 0, 0];
        Assert.Equal(expected, RaylibAudio.Pcm16(samples));
    }
}
