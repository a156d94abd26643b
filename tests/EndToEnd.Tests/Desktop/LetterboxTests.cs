using Engine.Desktop;

namespace EndToEnd.Tests.Desktop;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // exactly portrait
    [InlineData(1080, 960, 270, 0, 540, 960)]  // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]  // tall: bars above and below
    [InlineData(800, 900, 147, 0, 506, 899)]   // the largest 9:16 that fits, rounded down
    [InlineData(0, 0, 0, 0, 1, 1)]             // a collapsed window still has a view to lay out in
    public void The_view_is_the_largest_centred_portrait_rectangle(int windowW, int windowH, int x, int y, int w, int h) =>
        Assert.Equal(new ViewRect(x, y, w, h), Letterbox.Fit(windowW, windowH));
}
