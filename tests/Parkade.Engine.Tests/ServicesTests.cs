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
        Assert.Equal(opened, world.Host.Pages.Open(address));
        Assert.Equal(opened ? 1 : 0, launched.Count);
        Assert.Equal(opened ? 1 : 0, world.Host.Pages.Opened.Count);
        Assert.Equal(!opened, world.Host.Log.Tail.Any(l => l.Message.StartsWith("Refused to open", StringComparison.Ordinal)));
    }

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
        Assert.Equal(
            [AdCallKind.ShowBanner, AdCallKind.ShowInterstitial, AdCallKind.LoadInterstitial, AdCallKind.ShowInterstitial,
             AdCallKind.ShowBanner, AdCallKind.LoadInterstitial, AdCallKind.ShowInterstitial],
            ads.Calls.Select(c => c.Kind));
        Assert.Equal(1, presenter.Banners);
        Assert.Equal(1, presenter.Interstitials);
    }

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
        world.Frame();
        var source = world.Obj("car").GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        world.Host.Audio.ListenerVolume = 0f;
        source.PlayOneShot(horn, 0.5f);
        world.Host.Audio.ListenerVolume = 7f;
        Assert.Equal(1f, world.Host.Audio.ListenerVolume);
        world.Obj("car").SetActive(false);
        Assert.False(source.IsPlaying);
        var record = world.Host.Audio.Record;
        Assert.Equal(
            [(AudioEventKind.Play, "engine", 0.8f, 1f), (AudioEventKind.OneShot, "horn", 0.4f, 0f), (AudioEventKind.Stop, "engine", 0.8f, 1f)],
            record.Select(e => (e.Kind, e.Clip, MathF.Round(e.Volume, 3), e.ListenerVolume)));
    }

    [Fact]
    public void A_one_shot_clip_stops_playing_after_its_length_in_real_time()
    {
        var world = new TestWorld(("Main", s => s.CreateObject("o").AddComponent(new AudioSource { Clip = new AudioClip("beep", 0.5f) })));
        world.Frame();
        var src = world.Obj("o").GetComponent<AudioSource>()!;
        src.Play();
        world.Host.Clock.TimeScale = 0;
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
        log.Error("health2");
        log.Log("Trigered........");
        log.Log("Trigered........");
        sink.Dispose();
        log.Log("after");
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
