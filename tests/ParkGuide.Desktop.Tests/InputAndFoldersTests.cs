/*
 * Checks two host parts that need neither window nor device. A touch tracker is fed one frame of
 * fingers at a time, and each call is compared with the frames before it, so the calls in that
 * test depend on their order. The device check and the folder rules get their input as text and as
 * a lookup function, so the machine's own devices and environment play no part.
 */
using ParkGuide.Host;
namespace ParkGuide.Desktop.Tests;

public sealed class InputAndFoldersTests
{
    [Fact]
    public void Fingers_begin_move_stay_and_end_once()
    {
        var t = new TouchTracker();
        var a = new Vec2(10, 10);
        var b = new Vec2(200, 300);
        Assert.Equal(new[] { (1, TouchPhase.Began) }, Phases(t.Next(new[] { (1, a) })));
        Assert.Equal(new[] { (1, TouchPhase.Stationary), (2, TouchPhase.Began) }, Phases(t.Next(new[] { (1, a), (2, b) })));
        // Finger 1 is missing from this frame, so it ends, listed after the fingers still down.
        Assert.Equal(new[] { (2, TouchPhase.Moved), (1, TouchPhase.Ended) }, Phases(t.Next(new[] { (2, b + new Vec2(5, 0)) })));
        // An empty frame carries no position, so the ended touch reports the last one seen, (205,
        // 300).
        var ended = t.Next(Array.Empty<(int, Vec2)>());
        Assert.Equal((2, TouchPhase.Ended, b + new Vec2(5, 0)), (ended[0].FingerId, ended[0].Phase, ended[0].Position));
        Assert.Empty(t.Next(Array.Empty<(int, Vec2)>()));
    }

    private static (int, TouchPhase)[] Phases(List<Touch> touches) => touches.Select(x => (x.FingerId, x.Phase)).ToArray();

    /// <summary>
    /// An ABS line alone is not enough: the touchpad has one too, but its PROP is 5 where the touch
    /// screen's is 2.
    /// </summary>
    [Theory]
    [InlineData("N: Name=\"ELAN Touchscreen\"\nB: PROP=2\nB: EV=b\nB: ABS=3273800000 0\n", true)]
    [InlineData("N: Name=\"Logitech Mouse\"\nB: PROP=0\nB: EV=17\nB: REL=1943\n\nN: Name=\"Touchpad\"\nB: PROP=5\nB: ABS=2e08000003\n", false)]
    [InlineData("N: Name=\"Power Button\"\nB: PROP=0\nB: EV=3\n", false)]
    public void A_touch_screen_is_a_direct_absolute_device(string devices, bool touch) =>
        Assert.Equal(touch, TouchScreen.HasDirectDevice(devices));

    [Fact]
    public void Data_folders_follow_xdg_or_the_given_folder()
    {
        // The relative XDG_CONFIG_HOME is passed over, so the config folder falls back to .config
        // under HOME.
        var env = new Dictionary<string, string> { ["HOME"] = "/home/guest", ["XDG_CACHE_HOME"] = "/var/cache/guest", ["XDG_CONFIG_HOME"] = "relative/ignored" };
        var xdg = DataFolders.Resolve(null, "tellwharf", k => env.GetValueOrDefault(k));
        Assert.Equal("/home/guest/.config/parkguide/tellwharf", xdg.ConfigFolder);
        Assert.Equal("/var/cache/guest/parkguide/tellwharf", xdg.CacheFolder);
        Assert.Equal("/home/guest/.config/parkguide/tellwharf/signups.db", xdg.SignupDatabase);

        // A given folder wins over the XDG variables still set, and gets no parkguide/tellwharf
        // below it.
        var given = DataFolders.Resolve("/srv/kiosk", "tellwharf", k => env.GetValueOrDefault(k));
        Assert.Equal(("/srv/kiosk", "/srv/kiosk/cache", "/srv/kiosk/preferences.json"), (given.ConfigFolder, given.CacheFolder, given.PreferencesFile));
    }
}
