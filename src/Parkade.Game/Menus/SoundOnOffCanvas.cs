using Parkade.Engine.Core;
using Parkade.Engine.UI;
using Parkade.Game.Scenes;
using Parkade.Game.State;

namespace Parkade.Game.Menus;

/// <summary>The sound toggle: shows one icon for the current setting and flips the setting when
/// pressed. The setting lives in "Sound" and is applied through the global listener volume.</summary>
public sealed class SoundOnOffCanvas : Component
{
    /// <summary>Shown while sound is off (pressing switches it on).</summary>
    public SceneObject onTexture = null!;

    /// <summary>Shown while sound is on (pressing switches it off).</summary>
    public SceneObject OffTexture = null!;

    protected override void OnCreation()
    {
        FirstTimeSoundOn();
        CheckSound();
    }

    public void SwitchSound()
    {
        var prefs = Host.Preferences;
        if (!IsOn())
        {
            onTexture.SetActive(false);
            OffTexture.SetActive(true);
            Host.Log.Log("On");
            prefs.SetString(PrefKeys.Sound, PrefKeys.SoundOn);
            Host.Audio.ListenerVolume = 1f;
        }
        else
        {
            Host.Audio.ListenerVolume = 0f;
            onTexture.SetActive(true);
            OffTexture.SetActive(false);
            prefs.SetString(PrefKeys.Sound, PrefKeys.SoundOff);
            Host.Log.Log("Off");
        }
    }

    public void Musicon() => SwitchSound();

    // An installation starts with sound on, whatever the store held before the toggle first showed.
    internal void FirstTimeSoundOn()
    {
        var prefs = Host.Preferences;
        if (prefs.GetInt(PrefKeys.OneTimeSoundCheck) != 0) return;
        Host.Log.Log("SoundOn");
        prefs.SetString(PrefKeys.Sound, PrefKeys.SoundOn);
        prefs.SetInt(PrefKeys.OneTimeSoundCheck, 1);
        Host.Audio.ListenerVolume = 1f;
    }

    internal void CheckSound()
    {
        bool on = IsOn();
        Host.Audio.ListenerVolume = on ? 1f : 0f;
        onTexture.SetActive(!on);
        OffTexture.SetActive(on);
    }

    // Exactly "On", letter case included; a missing key or any other text is off.
    private bool IsOn() => Host.Preferences.GetString(PrefKeys.Sound) == PrefKeys.SoundOn;
}

/// <summary>Puts a sound toggle on a screen.</summary>
public static class SoundToggle
{
    /// <summary>Builds a round button named "SwitchSound" at (<paramref name="x"/>, <paramref name="y"/>)
    /// under <paramref name="parent"/>, bound to <see cref="SoundOnOffCanvas.SwitchSound"/>, with
    /// its two icons "onTexture" and "OffTexture" on its face. The component sits on the button's
    /// object; to pin the toggle to a canvas side, pass the result to <see cref="UiKit.Pin"/>.</summary>
    public static SoundOnOffCanvas Build(SceneObject parent, float x, float y, float size = 120)
    {
        var toggle = new SoundOnOffCanvas();
        var button = UiKit.Button(parent, nameof(SoundOnOffCanvas.SwitchSound), x, y, size, size,
            toggle, nameof(SoundOnOffCanvas.SwitchSound), face: Palette.NavyLight);
        button.CornerRadius = size / 2;
        float glyph = size * 0.62f;
        // Each icon tells the player the state sound is in; the press flips it.
        toggle.onTexture = UiKit.Decoration(button.Object, nameof(SoundOnOffCanvas.onTexture), 0, 0, glyph, glyph,
            Color.Clear, Icons.SoundOff, Palette.TextMuted).Object;
        toggle.OffTexture = UiKit.Decoration(button.Object, nameof(SoundOnOffCanvas.OffTexture), 0, 0, glyph, glyph,
            Color.Clear, Icons.SoundOn).Object;
        // Added last: in a scene already running, its creation moment runs at once and needs the icons.
        return button.Object.AddComponent(toggle);
    }
}
