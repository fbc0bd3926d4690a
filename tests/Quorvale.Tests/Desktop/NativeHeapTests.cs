using System.Globalization;
using Quorvale.Desktop;

namespace Quorvale.Tests.Desktop;

/// <summary>When the C heap is trimmed: once after each burst of native work, when it has gone quiet.</summary>
public class NativeHeapTests
{
    [Theory]
    // Runs of "frames x count" fed one frame at a time; the frames (from 0) on which a trim comes,
    // with NativeHeap.QuietFrames at 60.
    [InlineData("200x5", "60")]                                  // start-up work, then quiet: one trim, not more
    [InlineData("30x1 30x2 100x2", "90")]                        // work still going on delays it
    [InlineData("100x1 10x2 100x2", "60 160")]                   // new work after a trim: trimmed again once quiet
    [InlineData("100x1 1x2 100x1", "60")]                        // back to the count trimmed at: nothing new to give back
    public void Trims_once_after_each_burst(string runs, string expected)
    {
        var heap = new NativeHeap();
        var trims = new List<int>();
        int frame = 0;
        foreach (var run in runs.Split(' '))
        {
            var parts = run.Split('x');
            for (int i = 0; i < int.Parse(parts[0], CultureInfo.InvariantCulture); i++, frame++)
            {
                if (heap.ShouldTrim(long.Parse(parts[1], CultureInfo.InvariantCulture))) trims.Add(frame);
            }
        }
        Assert.Equal(expected, string.Join(' ', trims));
    }
}
