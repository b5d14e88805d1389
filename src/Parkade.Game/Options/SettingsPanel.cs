using Parkade.Engine.Core;
using Parkade.Engine.Input;
using Parkade.Engine.UI;
using Parkade.Game.Menus;
using Parkade.Game.State;

namespace Parkade.Game.Options;

/// <summary>The settings screen's behaviour: opening over the current screen and closing back to the
/// button that opened it, the pages, the key capture of a rebinding and the yes/no questions.
/// While it is up it answers Esc and pad B before anything beneath can see them, so a paused level
/// stays paused and the main menu's quit dialog stays shut.</summary>
public sealed class SettingsPanel : Component
{
    public SceneObject Root = null!;
    public SceneObject[] Pages = [];
    public Button[] Tabs = [];
    public Label[] TabText = [];
    /// <summary>The page each tab opens.</summary>
    public int[] TabPage = [];
    public SceneObject Confirm = null!;
    public Label ConfirmText = null!;
    public Button ConfirmYes = null!, ConfirmNo = null!, ResetEverything = null!;
    public readonly List<SettingsRow> Rows = new();

    private Button? _opener, _returnTo;
    private bool _keyboard;
    private Action? _yes;

    private (GameAction Action, int Slot, bool Pad, SettingsRow Cell)? _capture;
    private long _captureFrame;
    private double _captureEnds;
    private int _shownLeft;

    /// <summary>Real seconds a capture waits for its key or button. A pad player has no button left
    /// to cancel with (every one can be bound), so the wait itself ends it.</summary>
    public const double CaptureSeconds = 6;

    public int Page { get; private set; }

    public bool IsOpen => Root.ActiveSelf;

    public bool IsCapturing => _capture != null;

    private PlayerSettings Settings => PlayerSettings.For(Host);

    public void Open(Button opener)
    {
        if (IsOpen) return;
        _opener = opener;
        _keyboard = opener.IsFocused;
        Root.SetActive(true);
        Confirm.SetActive(false);
        ShowPage(0);
        if (_keyboard) Host.Ui.FocusRequest = Tabs[0];
    }

    public void Close()
    {
        if (!IsOpen) return;
        EndCapture();
        Settings.Save();
        Root.SetActive(false);
        // The screen's own sound toggle may have flipped the setting under the one beneath.
        var toggles = new List<SoundOnOffCanvas>();
        Host.Scenes.FindComponents(toggles);
        foreach (var t in toggles)
            if (t.IsActive) t.CheckSound();
        if (_keyboard && _opener != null) Host.Ui.FocusRequest = _opener;
    }

    public void ShowPage(int page)
    {
        EndCapture();
        Page = Math.Clamp(page, 0, Pages.Length - 1);
        for (int i = 0; i < Pages.Length; i++) Pages[i].SetActive(i == Page);
        for (int t = 0; t < Tabs.Length; t++)
        {
            int first = TabPage[t], next = t + 1 < TabPage.Length ? TabPage[t + 1] : Pages.Length;
            Palette.Style(Tabs[t], Page >= first && Page < next ? Palette.Yellow : Palette.NavyLight);
            if (t < TabText.Length) TabText[t].Color = Page >= first && Page < next ? Palette.TextOnAccent : Palette.Text;
        }
    }

    protected override void OnEnable() => Host.InputArrived += OnInput;

    protected override void OnDisable() => Host.InputArrived -= OnInput;

    private void OnInput(InputState input)
    {
        if (_capture is { } c)
        {
            Capture(input, c);
            return;
        }
        bool back = input.WentDown(Key.Escape) || input.WentDown(PadButton.B);
        if (!back) return;
        input.Take(Key.Escape);
        input.Take(PadButton.B);
        if (Confirm.ActiveSelf) No();
        else Close();
    }

    // ---- Rebinding

    public void StartCapture(GameAction action, int slot, bool pad, SettingsRow cell)
    {
        EndCapture();
        _capture = (action, slot, pad, cell);
        _captureFrame = Host.Clock.FrameCount;
        _returnTo = cell.Button;
        _keyboard = cell.Button.IsFocused;
        _captureEnds = Host.Clock.UnscaledTime + CaptureSeconds;
        _shownLeft = -1;
        cell.Value.Text = pad ? "PRESS A BUTTON" : "PRESS A KEY";
        if (cell.GetComponent<FocusAdjust>() is { } hold) hold.Holds = true;
    }

    private void Capture(InputState input, (GameAction Action, int Slot, bool Pad, SettingsRow Cell) c)
    {
        // The Enter or pad A that pressed the cell comes down in the frame after the press.
        bool first = Host.Clock.FrameCount == _captureFrame + 1;
        // Esc cancels either capture; pad B cancels a key's, where it cannot be what is wanted.
        bool padCancel = !c.Pad && input.WentDown(PadButton.B);
        if (input.WentDown(Key.Escape) || padCancel || Host.Clock.UnscaledTime >= _captureEnds)
        {
            input.Take(Key.Escape);
            if (padCancel) input.Take(PadButton.B);
            EndCapture();
            return;
        }
        // The last seconds count down on the cell, so the wait ending is no surprise.
        int left = (int)Math.Ceiling(_captureEnds - Host.Clock.UnscaledTime);
        if (left != _shownLeft)
        {
            _shownLeft = left;
            string ask = c.Pad ? "PRESS A BUTTON" : "PRESS A KEY";
            c.Cell.Value.Text = left <= 3 ? $"{ask} · {left}" : ask;
        }
        if (!c.Pad)
        {
            for (var k = Key.None + 1; k < Key.Count; k++)
            {
                if (!input.WentDown(k) || (first && k == Key.Enter) || IsProgramKey(k)) continue;
                input.Take(k);
                EndCapture();
                OfferKey(c.Action, c.Slot, k);
                return;
            }
        }
        else
        {
            for (var b = PadButton.A; b < PadButton.Count; b++)
            {
                if (!input.WentDown(b) || (first && b == PadButton.A)) continue;
                input.Take(b);
                EndCapture();
                OfferPad(c.Action, c.Slot, b);
                return;
            }
        }
    }

    // The window keeps these for itself (fullscreen, screenshot, the debug overlay).
    private static bool IsProgramKey(Key k) => k is Key.F3 or Key.F11 or Key.F12;

    private void OfferKey(GameAction action, int slot, Key key)
    {
        var b = Settings.Bindings;
        var owner = b.KeyOwner(key, action);
        if (owner == (action, slot)) return;
        if (owner is { } o)
        {
            Ask($"{SettingsScreen.KeyName(key)} is used by {SettingsScreen.ActionName(o.Action)}: swap?", () => Bind(() => b.SetKey(action, slot, key)));
            return;
        }
        Bind(() => b.SetKey(action, slot, key));
    }

    private void OfferPad(GameAction action, int slot, PadButton button)
    {
        var b = Settings.Bindings;
        var owner = b.PadOwner(button, action);
        if (owner == (action, slot)) return;
        if (owner is { } o)
        {
            Ask($"{SettingsScreen.PadName(button)} is used by {SettingsScreen.ActionName(o.Action)}: swap?", () => Bind(() => b.SetPad(action, slot, button)));
            return;
        }
        Bind(() => b.SetPad(action, slot, button));
    }

    private void Bind(Action change)
    {
        change();
        Settings.Save();
        RefreshAll();
    }

    private void EndCapture()
    {
        if (_capture is not { } c) return;
        _capture = null;
        if (c.Cell.GetComponent<FocusAdjust>() is { } hold) hold.Holds = false;
        c.Cell.Refresh();
    }

    public void ResetBindings()
    {
        EndCapture();
        Settings.Bindings.ResetDefaults();
        Settings.Save();
        RefreshAll();
    }

    public void RefreshAll()
    {
        foreach (var r in Rows) r.Refresh();
    }

    // ---- Questions

    private void Ask(string text, Action yes, bool final = false)
    {
        ConfirmText.Text = text;
        _yes = yes;
        Confirm.SetActive(true);
        ConfirmYes.Object.SetActive(!final);
        ResetEverything.Object.SetActive(final);
        if (_keyboard) Host.Ui.FocusRequest = ConfirmNo;
    }

    public void Yes()
    {
        var yes = _yes;
        _yes = null;
        Confirm.SetActive(false);
        yes?.Invoke();
        // A second question asked by the answer keeps the dialog up.
        if (!Confirm.ActiveSelf && _keyboard && _returnTo != null) Host.Ui.FocusRequest = _returnTo;
    }

    public void No()
    {
        _yes = null;
        Confirm.SetActive(false);
        if (_keyboard && _returnTo != null) Host.Ui.FocusRequest = _returnTo;
    }

    public void AskResetProgress(Button from)
    {
        _returnTo = from;
        _keyboard = from.IsFocused;
        Ask("Are you sure?", () => Ask("All levels, cars, coins and records will be lost. Reset?", ResetProgress, final: true));
    }

    /// <summary>The progress keys reset progress clears; the sound keys and the settings stay.</summary>
    public static IEnumerable<string> ProgressKeys()
    {
        yield return PrefKeys.TotalCoins;
        yield return PrefKeys.RewardCoins;
        yield return PrefKeys.Balance;
        yield return PrefKeys.SpentCoins;
        yield return PrefKeys.LevelsUnlocked;
        yield return PrefKeys.CurrentLevel;
        yield return PrefKeys.CarsUnlocked;
        yield return PrefKeys.Health;
        yield return PrefKeys.Controll;
        for (int level = 1; level <= LevelRecords.Levels; level++)
        {
            yield return LevelRecords.StarsKey(level);
            yield return LevelRecords.BestTimeKey(level);
            yield return LevelRecords.OffCentreKey(level);
            yield return LevelRecords.OffSquareKey(level);
        }
    }

    private void ResetProgress()
    {
        var prefs = Host.Preferences;
        foreach (var key in ProgressKeys()) prefs.DeleteKey(key);
        Host.Log.Log("Progress reset");
        Settings.Save();
        // The screens read the progress as they start: start the menu afresh (from a level too, whose
        // level may no longer be open).
        Root.SetActive(false);
        Host.Clock.TimeScale = 1;
        Loading.GoTo(Host, SceneNames.Menu);
    }
}
