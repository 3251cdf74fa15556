/*
 * Tours the screens through ScreensTour.Visit, once per language, and measures the text at each
 * stop. The callback gathers the preloader and the main container, whichever are alive, and adds
 * what TextFit reports under them to one list, so a single failure names all the misfits with
 * their stops.
 */
using Quellmoor.Core;
using Quellmoor.Tests;
using Quellmoor.UI;

namespace Quellmoor.Desktop.Tests;

/// <summary>Every text of the loading screen, the HUD and the windows fits its box under the window's real font.</summary>
[Collection(InProcessGame.Name)]
public class TextFitTests
{
    [SkippableTheory]
    [InlineData("en")]
    [InlineData("ru")]
    public void Every_text_fits_its_box(string lang)
    {
        Display.Require();
        var problems = new List<string>();
        var stops = new List<string>();
        var code = ScreensTour.Visit(new DesktopOptions(), lang, speed: 3, hidden: true, stop: (host, stop) =>
        {
            stops.Add(stop);
            // Runs a frame before measuring, so that what the stop has just shown has been through
            // an update.
            host.Run(1);
            var roots = new List<Engine.Core.GameObject>();
            if (host.Runtime.FindObjectOfType<PreloaderScreen>() is { IsDestroyed: false } preloader) roots.Add(preloader.gameObject);
            if (Game.MainContainer is { IsDestroyed: false } main) roots.Add(main.gameObject);
            foreach (var root in roots) problems.AddRange(TextFit.Overflowing(root).Select(p => stop + ": " + p));
        });
        Assert.Equal(ExitCodes.Ok, code);
        // Without these two stops, a tour that ended early would pass with an empty list of
        // problems.
        Assert.Contains("SettingsWindow", stops);
        Assert.Contains("Hud_level", stops);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
