using Quirk.Engine.Rendering;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Rendering;

[Collection(WorldCollection.Name)]
public sealed class PixelBuffersTests : IDisposable
{
    public PixelBuffersTests() => PixelBuffers.Clear();

    public void Dispose() => PixelBuffers.Clear();

    [Fact]
    public void A_returned_buffer_serves_the_next_picture_of_about_its_size_and_only_a_few_megabytes_are_kept()
    {
        // 540 x 960, the size a full-screen picture goes up at in the default window.
        var first = PixelBuffers.Rent(518_400);
        Assert.Equal(518_400, first.Length);
        PixelBuffers.Return(first);
        Assert.Same(first, PixelBuffers.Rent(500_000));

        // A small picture never takes a large buffer.
        PixelBuffers.Return(first);
        Assert.NotSame(first, PixelBuffers.Rent(100_000));
        Assert.Same(first, PixelBuffers.Rent(518_400));

        // Past the limit, returned buffers go to the collector.
        var large = PixelBuffers.Rent(2_073_600);
        PixelBuffers.Return(first);
        PixelBuffers.Return(large);
        Assert.Equal(4L * first.Length, PixelBuffers.KeptBytes);
        Assert.True(PixelBuffers.KeptBytes <= PixelBuffers.KeepBytes);
        Assert.NotSame(large, PixelBuffers.Rent(2_073_600));

        // Returned twice, kept once.
        PixelBuffers.Return(first);
        Assert.Equal(4L * first.Length, PixelBuffers.KeptBytes);
    }
}
