using System.Diagnostics;
using Duga.Desktop;

namespace Duga.Tests.Desktop;

/// <summary>The memory of a screen's pictures handed back once the screen has rested a second.</summary>
public class MemoryTidyTests
{
    // A full collection of the test process under a loaded machine can take a while: wait for it generously.
    private static void WaitForCount(MemoryTidy tidy, int count)
    {
        var wait = Stopwatch.StartNew();
        while (tidy.Count < count && wait.Elapsed < TimeSpan.FromSeconds(15))
        {
            Thread.Sleep(20);
        }
        Assert.Equal(count, tidy.Count);
    }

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
        WaitForCount(tidy, 1);
        tidy.Resting(1);
        Thread.Sleep(1400);
        Assert.Equal(1, tidy.Count);

        tidy.Resting(2);
        WaitForCount(tidy, 2);
    }
}
