using Duga.Desktop;

namespace Duga.Tests.Desktop;

/// <summary>The memory of a screen's pictures handed back once the screen has rested a second.</summary>
public class MemoryTidyTests
{
    [Fact]
    public void AScreenAtRestIsTidiedOnceAndAMovingOneNot()
    {
        using var tidy = new MemoryTidy();
        tidy.Resting(1);
        tidy.Busy();
        Thread.Sleep(1400);
        Assert.Equal(0, tidy.Count);

        // Resting again on the same screen after it moved arms it anew; resting on and on tidies once.
        tidy.Resting(1);
        tidy.Resting(1);
        Thread.Sleep(1400);
        tidy.Resting(1);
        Thread.Sleep(1400);
        Assert.Equal(1, tidy.Count);

        tidy.Resting(2);
        Thread.Sleep(1400);
        Assert.Equal(2, tidy.Count);
    }
}
