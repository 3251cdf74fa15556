/*
 * Checks the service container behind the static Game accessors. A service is read through Game,
 * while its slot in Game.Instance.Services takes a replacement through Use, which hands back a
 * handle that undoes the installation when disposed. Slots start empty and throw when read, except
 * Mobile, which falls back to a shared do-nothing platform. Each test gets its own HeadlessHost,
 * and the container ends with that host, so a fake left installed does not reach the next test.
 */
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Game.Tests.Data;

namespace Quellmoor.Game.Tests.Core;

using Game = Quellmoor.Core.Game;

/// <summary>The container: what an empty slot does, and how a fake goes in and comes out again.</summary>
public class ServiceContainerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Holds delegates rather than values, because reading an accessor here would throw while the
    /// data is being collected, before the test can catch it.
    /// </summary>
    public static TheoryData<string, Func<object>> RequiredServices => new()
    {
        { "Consts", () => Game.Consts },
        { "Network", () => Game.Network },
        { "Static", () => Game.Static },
        { "User", () => Game.User },
        { "Localization", () => Game.Localization },
        { "Logic", () => Game.Logic },
        { "GameManager", () => Game.GameManager },
        { "Windows", () => Game.Windows },
        { "Server", () => Game.Server },
        { "FileLoader", () => Game.FileLoader },
        { "Checks", () => Game.Checks },
    };

    [Theory]
    [MemberData(nameof(RequiredServices))]
    public void A_service_nothing_installed_is_an_error_that_names_its_accessor(string accessor, Func<object> read)
    {
        var ex = Assert.Throws<ServiceMissingException>(read);
        // The trailing space makes the whole accessor name match: "Game.Server" could not pass for
        // a longer name that starts the same way.
        Assert.StartsWith("Game." + accessor + " ", ex.Message);
    }

    [Fact]
    public void Without_a_mobile_platform_the_rules_see_no_adverts_and_analytics_take_anything()
    {
        Assert.Same(NoPlatformMobile.Instance, Game.Mobile);
        Assert.False(Game.Mobile.Advertising.IsRewardLoaded || Game.Mobile.Advertising.IsInterstitialLoaded);
        // The callback fails the test if it is called, so this covers both the false result and
        // the silence after it.
        Assert.False(Game.Mobile.Advertising.ShowRewardAd(UserAdType.COINS_X2, _ => Assert.Fail("no video can end")));
        Game.Mobile.Analytics.OnLevelWin(new Quellmoor.Gameplay.RoundStats(1));
    }

    [Fact]
    public void A_fake_is_installed_for_a_scope_and_what_was_there_comes_back_in_any_order()
    {
        var slot = Game.Instance.Services.Windows;
        WindowsRecorder first = new(), second = new(), third = new();
        var outer = slot.Use(first);
        var inner = slot.Use(second);
        Assert.Same(second, Game.Windows);
        inner.Dispose();
        Assert.Same(first, Game.Windows);
        // Were a handle to restore its predecessor on each dispose, a stale one could later
        // overwrite a newer installation.
        inner.Dispose(); // a second dispose changes nothing
        Assert.Same(first, Game.Windows);
        outer.Dispose();
        Assert.False(slot.IsInstalled);

        using (Game.Instance.Services.Mobile.Use(new FakeMobile(new FakeAdvertising(), new AnalyticsRecorder())))
            Assert.NotSame(NoPlatformMobile.Instance, Game.Mobile);
        Assert.Same(NoPlatformMobile.Instance, Game.Mobile);

        // The handle is dropped on purpose: an installation lasts until its handle is disposed or
        // the runtime ends.
        slot.Use(third);
        Assert.Same(third, Game.Windows);
    }

    [Fact]
    public void A_new_runtime_starts_with_an_empty_container()
    {
        Game.Instance.Services.Windows.Use(new WindowsRecorder());
        host.Dispose();
        using var next = new HeadlessHost();
        Assert.Throws<ServiceMissingException>(() => Game.Windows);
    }
}
