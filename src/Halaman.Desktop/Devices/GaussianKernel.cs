namespace Halaman.Desktop.Devices;

/// <summary>The weights of a one-dimensional Gaussian blur, for the card photographer and the decoder's sharpening.</summary>
internal static class GaussianKernel
{
    /// <summary>Fills <paramref name="kernel"/> (odd length, centred on its middle) with Gaussian weights of <paramref name="sigma"/> that sum to 1.</summary>
    public static void Fill(Span<float> kernel, float sigma)
    {
        int radius = kernel.Length / 2;
        float total = 0;
        for (int k = -radius; k <= radius; k++)
            total += kernel[k + radius] = MathF.Exp(-k * k / (2 * sigma * sigma));
        for (int k = 0; k < kernel.Length; k++)
            kernel[k] /= total;
    }
}
