using Engine.Memory;

namespace Engine.Tests.Memory;

/// <summary>The hint is called in hot loops on whatever comes along: it must never fault or touch the object.</summary>
public class CacheHintTests
{
    private sealed class Box
    {
        public int value = 7;
        public string text = "kept";
    }

    [Theory]
    [InlineData(0)]
    [InlineData(64)]
    // Far past the end of the object: loops ask for lines of a layout the object may not have.
    [InlineData(4096)]
    [InlineData(-64)]
    public void AnyOffsetOfAnyObjectIsSafeAndLeavesItUnchanged(int offset)
    {
        var box = new Box();
        var array = new byte[1];
        var text = "x";

        CacheHint.Prefetch(box, offset);
        CacheHint.Prefetch(array, offset);
        CacheHint.Prefetch(text, offset);

        Assert.Equal(7, box.value);
        Assert.Equal("kept", box.text);
        Assert.Equal(0, array[0]);
        Assert.Equal("x", text);
    }

    [Fact]
    public void NullIsIgnored()
    {
        var failure = Record.Exception(() => CacheHint.Prefetch(null, 128));
        Assert.Null(failure);
    }
}
