using System.Numerics;

namespace Pebblewood.Engine.Tests.UI;

public class PixelBuffersTests
{
    // lengths no other test takes, so tests side by side never share these shelves
    const int Length = PixelBuffers.MinLength + 4099;

    [Fact]
    public void A_given_array_comes_back_cleared_to_the_next_owner_of_its_length_only()
    {
        var a = PixelBuffers.Take<byte>(Length);
        a[7] = 200;
        PixelBuffers.Give(a);
        PixelBuffers.Give(a); // given twice: kept once
        Assert.NotSame(a, PixelBuffers.Take<byte>(Length + 1));
        Assert.NotSame(a, PixelBuffers.Take<bool>(Length)); // another type is another shelf
        var b = PixelBuffers.Take<byte>(Length);
        Assert.Same(a, b);
        Assert.All(b, x => Assert.Equal(0, x));
        Assert.NotSame(a, PixelBuffers.Take<byte>(Length)); // it was on the shelf once

        // short arrays are not kept
        var small = new byte[PixelBuffers.MinLength - 1];
        PixelBuffers.Give(small);
        Assert.NotSame(small, PixelBuffers.Take<byte>(small.Length));
    }

    [Fact]
    public void Stock_readies_the_arrays_a_room_will_take_and_no_more_than_a_shelf_keeps()
    {
        const int length = Length + 17;
        PixelBuffers.Stock<byte>(length, PixelBuffers.PerLength + 3);
        var taken = Enumerable.Range(0, PixelBuffers.PerLength + 1).Select(_ => PixelBuffers.Take<byte>(length)).ToList();
        // the first ones came off the shelf; once it is empty a new one is made
        foreach (var a in taken) PixelBuffers.Give(a);
        var again = Enumerable.Range(0, PixelBuffers.PerLength).Select(_ => PixelBuffers.Take<byte>(length)).ToList();
        Assert.All(again, a => Assert.Contains(a, taken));
        Assert.Equal(PixelBuffers.PerLength, again.Distinct().Count());
    }

    [Fact]
    public void A_destroyed_layer_hands_its_pixels_to_the_next_layer_of_its_size_and_keeps_none()
    {
        using var t = new TestRuntime();
        // an odd size, so that no other test's layers take these
        const int w = 211, h = 97;
        var first = new Node("First") { Size = new(w, h) }.AddComponent<PaintLayer>();
        first.Setup(w, h);
        first.SetSurface(Color.Hex("#ff3040"));
        first.ClearInstantly();
        var rgba = first.Pixels.Rgba;
        first.Node.DestroyImmediate();

        var second = new Node("Second") { Size = new(w, h) }.AddComponent<PaintLayer>();
        second.Setup(w, h);
        Assert.Same(rgba, second.Pixels.Rgba);
        // the new layer starts unpainted, whatever the old one showed
        Assert.Equal(1f, second.Unpainted);
        Assert.All(Enumerable.Range(0, w * h), i => Assert.Equal(0, rgba[i * 4 + 3]));
        // the old layer, asked again, has buffers of its own
        Assert.NotSame(rgba, first.Pixels.Rgba);
        Assert.Equal(new Vector2(w, h), new Vector2(second.PixelWidth, second.PixelHeight));
    }
}
