using Parkade.Engine.Audio;
using Parkade.Engine.Core;
using Parkade.Engine.Services;
using Parkade.Engine.Tests.Support;

namespace Parkade.Engine.Tests;

public class ServicesTests
{
    [Theory]
    [InlineData("https://example.com/page", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/path", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData("ftp://example.com", false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string address, bool opened)
    {
        var world = new TestWorld(("Main", _ => { }));
        var launched = new List<Uri>();
        world.Host.Pages.Launcher = new Launcher(launched);
        // The result, the launcher, the Opened list and the log have to agree. A refused address
        // leaves no entry in Opened but does leave a line in the log.
        Assert.Equal(opened, world.Host.Pages.Open(address));
        Assert.Equal(opened ? 1 : 0, launched.Count);
        Assert.Equal(opened ? 1 : 0, world.Host.Pages.Opened.Count);
        Assert.Equal(!opened, world.Host.Log.Tail.Any(l => l.Message.StartsWith("Refused to open", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Adds to the list the test passed in, so the test can count launches and no browser is
    /// started.
    /// </summary>
    private sealed class Launcher(List<Uri> into) : IPageLauncher
    {
        public void Launch(Uri address) => into.Add(address);
    }

    [Fact]
    public void Ad_calls_are_recorded_and_switched_off_ads_present_nothing()
    {
        var world = new TestWorld(("Main", _ => { }));
        var presenter = new Presenter();
        var ads = world.Host.Ads;
        ads.Presenter = presenter;
        ads.Banner.ShowBanner();
        ads.Interstitial.ShowInterstitial(); // nothing loaded yet
        ads.Interstitial.LoadInterstitial();
        ads.Interstitial.ShowInterstitial();
        ads.Enabled = false;
        ads.Banner.ShowBanner();
        ads.Interstitial.LoadInterstitial();
        ads.Interstitial.ShowInterstitial();
        // All seven calls are recorded in order, whether or not they led to anything. Only two
        // reached the presenter: the first banner, and the one interstitial shown after a load and
        // before the switch-off.
        Assert.Equal(
            [AdCallKind.ShowBanner, AdCallKind.ShowInterstitial, AdCallKind.LoadInterstitial, AdCallKind.ShowInterstitial,
             AdCallKind.ShowBanner, AdCallKind.LoadInterstitial, AdCallKind.ShowInterstitial],
            ads.Calls.Select(c => c.Kind));
        Assert.Equal(1, presenter.Banners);
        Assert.Equal(1, presenter.Interstitials);
    }

    /// <summary>
    /// Counts the calls that reach it. ShowInterstitial answers true, so the service is told that
    /// the advert was shown.
    /// </summary>
    private sealed class Presenter : IAdPresenter
    {
        public int Banners, Interstitials;
        public void ShowBanner() => Banners++;
        public void HideBanner() { }
        public bool ShowInterstitial() { Interstitials++; return true; }
    }

    [Fact]
    public void The_audio_model_records_plays_with_volume_and_listener_volume_and_stops_on_disable()
    {
        var horn = new AudioClip("horn", Length: 0.5f);
        var world = new TestWorld(("Main", s =>
        {
            s.CreateObject("car").AddComponent(new AudioSource { Clip = new AudioClip("engine"), Loop = true, PlayOnCreation = true, Volume = 0.8f });
        }));
        // PlayOnCreation takes effect as the world runs, so a frame has to pass before IsPlaying
        // can be checked.
        world.Frame();
        var source = world.Obj("car").GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        world.Host.Audio.ListenerVolume = 0f;
        source.PlayOneShot(horn, 0.5f);
        // An out-of-range volume is clamped to 1, not refused. The stop event below then carries 1
        // as its listener volume.
        world.Host.Audio.ListenerVolume = 7f;
        Assert.Equal(1f, world.Host.Audio.ListenerVolume);
        world.Obj("car").SetActive(false);
        Assert.False(source.IsPlaying);
        var record = world.Host.Audio.Record;
        // Each event keeps the listener volume of its own moment: 1, then 0, then 1. The horn's
        // 0.4 is the source's 0.8 times the shot's 0.5; rounding hides the float error. A muted
        // one-shot is still recorded.
        Assert.Equal(
            [(AudioEventKind.Play, "engine", 0.8f, 1f), (AudioEventKind.OneShot, "horn", 0.4f, 0f), (AudioEventKind.Stop, "engine", 0.8f, 1f)],
            record.Select(e => (e.Kind, e.Clip, MathF.Round(e.Volume, 3), e.ListenerVolume)));
    }

    // A positioned source 12 units from its listener is at full strength, at 24 at half, and
    // silent at its far limit; flat sources, and every source without a listener, are not touched.
    [Theory]
    [InlineData(1f, 5f, true, 1f)]
    [InlineData(1f, 12f, true, 1f)]
    [InlineData(1f, 24f, true, 0.5f)]
    [InlineData(1f, 48f, true, 0.25f)]
    [InlineData(1f, 160f, true, 0f)]
    [InlineData(1f, 500f, true, 0f)]
    [InlineData(0f, 500f, true, 1f)]
    [InlineData(0.5f, 500f, true, 0.5f)]
    [InlineData(0.5f, 24f, true, 0.75f)]
    [InlineData(1f, 500f, false, 1f)]
    public void A_positioned_source_fades_with_its_distance_from_the_listener(float blend, float distance, bool listener, float heard)
    {
        // The listener stands away from the origin, so the distance has to be measured between the
        // two objects. The fade at 48 is 12 / 48 = 0.25. The blend mixes flat and faded sound: at
        // blend 0.5 and distance 24 that is 0.5 + 0.5 * 0.5 = 0.75.
        var world = new TestWorld(("Main", s =>
        {
            var ears = s.CreateObject("ears");
            ears.Transform.Position = new System.Numerics.Vector3(3, 1, -2);
            if (listener) ears.AddComponent(new AudioListener());
            var car = s.CreateObject("car");
            car.Transform.Position = new System.Numerics.Vector3(3, 1, -2 + distance);
            car.AddComponent(new AudioSource { SpatialBlend = blend });
        }));
        world.Frame();
        var source = world.Obj("car").GetComponent<AudioSource>()!;
        Assert.Equal(heard, world.Host.Audio.Audibility(source), 3);
    }

    [Fact]
    public void Between_two_thirds_of_the_way_out_and_the_far_limit_the_fall_is_smooth_and_steady()
    {
        var world = new TestWorld(("Main", s =>
        {
            s.CreateObject("ears").AddComponent(new AudioListener());
            s.CreateObject("car").AddComponent(new AudioSource { SpatialBlend = 1, MinDistance = 10, MaxDistance = 100 });
        }));
        world.Frame();
        var car = world.Obj("car");
        var source = car.GetComponent<AudioSource>()!;
        float last = 1;
        for (float d = 0; d <= 110; d += 0.5f)
        {
            // No frame runs inside the loop, so Audibility has to work from the position as it is
            // now and not from a value kept since the last frame.
            car.Transform.Position = new System.Numerics.Vector3(d, 0, 0);
            float g = world.Host.Audio.Audibility(source);
            Assert.True(g <= last + 1e-6f, $"louder further out at {d}");
            // The bound leaves room for the steepest part of a 10 / d fall, 1 - 10 / 10.5 = 0.048
            // just past the near limit. A plain cut to silence at 100 would drop 0.1 in one step
            // and fail.
            Assert.True(last - g < 0.06f, $"a step of {last - g} at {d}");
            last = g;
        }
        Assert.Equal(0, last);
    }

    [Fact]
    public void The_most_recently_enabled_listener_hears_and_a_disabled_one_gives_way()
    {
        // The car is at the origin together with "near", while "far" is 1000 units off and added
        // later. Hearing 0 therefore means that "far" is listening, and 1 means "near" has taken
        // over.
        var world = new TestWorld(("Main", s =>
        {
            s.CreateObject("near").AddComponent(new AudioListener());
            var far = s.CreateObject("far");
            far.Transform.Position = new System.Numerics.Vector3(0, 0, 1000);
            far.AddComponent(new AudioListener());
            s.CreateObject("car").AddComponent(new AudioSource { SpatialBlend = 1 });
        }));
        world.Frame();
        var source = world.Obj("car").GetComponent<AudioSource>()!;
        Assert.Equal(0f, world.Host.Audio.Audibility(source));
        world.Obj("far").SetActive(false);
        Assert.Equal(1f, world.Host.Audio.Audibility(source));
        world.Obj("near").SetActive(false);
        Assert.Null(world.Host.Audio.Listener);
    }

    [Fact]
    public void A_one_shot_clip_stops_playing_after_its_length_in_real_time()
    {
        var world = new TestWorld(("Main", s => s.CreateObject("o").AddComponent(new AudioSource { Clip = new AudioClip("beep", 0.5f) })));
        world.Frame();
        var src = world.Obj("o").GetComponent<AudioSource>()!;
        src.Play();
        world.Host.Clock.TimeScale = 0;
        // At 60 frames a second 20 frames are 0.33 s, short of the clip's 0.5 s, and 15 more make
        // 0.58 s. The time scale is 0, so an end counted in scaled time would not come.
        world.Frames(20);
        Assert.True(src.IsPlaying);
        world.Frames(15);
        Assert.False(src.IsPlaying);
    }
}

public class DebugLogWriterTests
{
    // A probe can report the same line every frame; the writer keeps one and counts the rest.
    [Fact]
    public void A_line_that_repeats_is_written_once_and_counted_when_another_comes_or_the_writer_detaches()
    {
        var log = new Parkade.Engine.Diagnostics.DebugLog();
        var text = new StringWriter();
        var sink = log.AttachWriter(text);
        log.Log("distance===== 2.5");
        log.Log("distance===== 2.5");
        log.Log("distance===== 2.5");
        log.Log("health2");
        // Same text but another level, so it is not a repeat: it is written out and no count
        // appears between the two.
        log.Error("health2");
        log.Log("Trigered........");
        log.Log("Trigered........");
        // Disposing writes the count still pending for the last line and detaches the writer, so
        // "after" reaches the log but not the text.
        sink.Dispose();
        log.Log("after");
        // Trimming the carriage return makes the comparison work with either kind of line ending.
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(
        [
            "distance===== 2.5", "(the line above came 2 more times)", "health2",
            new Parkade.Engine.Diagnostics.LogLine(0, Parkade.Engine.Diagnostics.LogLevel.Error, "health2").Format(),
            "Trigered........", "(the line above came 1 more time)",
        ], lines);
        // The log itself keeps every line.
        Assert.Equal(8, log.Count);
    }
}
