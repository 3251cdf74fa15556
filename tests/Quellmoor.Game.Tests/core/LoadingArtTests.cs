using Quellmoor.Engine;
using Quellmoor.Scenes;

namespace Quellmoor.Game.Tests.Core;

/// <summary>The loading picture is made no larger than the window shows it, in its own portrait shape.</summary>
public class LoadingArtTests
{
    [Theory]
    [InlineData(540, 960, 540, 960)]     // the default window: the picture at the size it is shown
    [InlineData(360, 640, 360, 640)]
    [InlineData(540, 1200, 675, 1200)]   // a tall window stretches the picture upward: as many rows as it shows
    [InlineData(1920, 1080, 608, 1080)]  // landscape: the portrait column as tall as the window
    [InlineData(1080, 1920, 720, 1280)]  // never above the full size
    [InlineData(0, 0, 720, 1280)]        // no window size known yet
    public void The_picture_is_as_large_as_the_window_shows_it(int screenWidth, int screenHeight, int width, int height)
    {
        using var host = new HeadlessHost(platform: new HeadlessPlatform(screenWidth, screenHeight));
        var (studio, picture) = LoadingArt.Build();
        Assert.Equal((width, height), (picture.width, picture.height));
        Object.Destroy(studio);
    }
}
