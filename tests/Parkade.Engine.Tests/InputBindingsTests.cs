/*
 * Checks the table that ties game actions to keys and pad buttons: its defaults, the swap when a
 * key or button is already taken, and its form as names. Names gives four entries, the two key
 * slots and then the two pad slots, with "-" for an empty one. Most tests change a fresh table and
 * read it back through Names.
 */
using Parkade.Engine.Input;

namespace Parkade.Engine.Tests;

public class InputBindingsTests
{
    [Fact]
    public void The_defaults_are_the_keys_the_game_always_had_and_each_level_key_does_one_thing()
    {
        var b = new InputBindings();
        Assert.Equal(["W", "Up", "-", "-"], b.Names(GameAction.Throttle));
        Assert.Equal(["Space", "-", "A", "RightShoulder"], b.Names(GameAction.Handbrake));
        Assert.Equal(["Escape", "-", "Start", "-"], b.Names(GameAction.Pause));
        Assert.Equal(["Escape", "-", "B", "-"], b.Names(GameAction.MenuBack));
        // Driving and menu actions are checked apart, because a key may serve once in each group:
        // Escape is both Pause and MenuBack.
        foreach (bool menu in new[] { false, true })
        {
            var keys = new List<Key>();
            var pads = new List<PadButton>();
            for (var a = (GameAction)0; a < GameAction.Count; a++)
                for (int s = 0; s < InputBindings.Slots; s++)
                    if (InputBindings.IsMenuAction(a) == menu)
                    {
                        // Empty slots are skipped, since many actions share the empty value and it
                        // would count as a duplicate.
                        if (b.Key(a, s) != Key.None) keys.Add(b.Key(a, s));
                        if (b.Pad(a, s) != InputBindings.NoPad) pads.Add(b.Pad(a, s));
                    }
            Assert.Equal(keys.Count, keys.Distinct().Count());
            Assert.Equal(pads.Count, pads.Distinct().Count());
        }
    }

    // A key taken in the same group swaps; the other group keeps its own.
    [Theory]
    [InlineData(GameAction.Throttle, 0, Key.I, "I Up / S Down")]
    [InlineData(GameAction.Throttle, 0, Key.S, "S Up / W Down")]
    [InlineData(GameAction.Throttle, 1, Key.Down, "W Down / S Up")]
    [InlineData(GameAction.Throttle, 0, Key.Enter, "Enter Up / S Down")]
    [InlineData(GameAction.Throttle, 0, Key.None, "- Up / S Down")]
    public void Setting_a_taken_key_swaps_within_its_group(GameAction action, int slot, Key key, string after)
    {
        // Throttle starts as W Up and brake as S Down. Giving S to throttle slot 0 makes S Up / W
        // Down, with W going to the slot S left. Enter belongs to a menu action, so taking it
        // moves nothing else.
        var b = new InputBindings();
        int changes = 0;
        b.Changed += () => changes++;
        b.SetKey(action, slot, key);
        var t = b.Names(GameAction.Throttle);
        var br = b.Names(GameAction.Brake);
        Assert.Equal(after, $"{t[0]} {t[1]} / {br[0]} {br[1]}");
        Assert.Equal(["Enter", "-", "A", "-"], b.Names(GameAction.MenuSelect));
        Assert.Equal(["Down", "-", "DPadDown", "-"], b.Names(GameAction.MenuDown));
        // A swap alters two actions but is announced once, after a single SetKey.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Pad_buttons_swap_too_and_a_held_binding_reads_from_either_slot()
    {
        var b = new InputBindings();
        b.SetPad(GameAction.Horn, 0, PadButton.A);
        Assert.Equal(PadButton.A, b.Pad(GameAction.Horn, 0));
        // The handbrake had A, so it receives the button that the horn gave up.
        Assert.Equal(PadButton.LeftShoulder, b.Pad(GameAction.Handbrake, 0));
        var input = new InputState();
        input.BeginFrame();
        // Up sits in the throttle's second slot, so a lookup that read only the first one would
        // miss it.
        input.SetKey(Key.Up, true);
        Assert.True(b.IsHeld(input, GameAction.Throttle));
        Assert.True(b.WentDown(input, GameAction.Throttle));
        Assert.False(b.IsHeld(input, GameAction.Brake));
    }

    [Theory]
    [InlineData(new[] { "I", "-", "X", "-" }, true)]
    [InlineData(new[] { "-", "-", "-", "-" }, true)]
    [InlineData(new[] { "W" }, false)]
    [InlineData(new[] { "w", "-", "-", "-" }, false)]
    [InlineData(new[] { "7", "-", "-", "-" }, false)]
    [InlineData(new[] { "None", "-", "-", "-" }, false)]
    [InlineData(new[] { "Count", "-", "-", "-" }, false)]
    [InlineData(new[] { "W", "-", "Count", "-" }, false)]
    [InlineData(new[] { "W", "-", "Jump", "-" }, false)]
    public void Names_read_back_only_when_every_one_is_a_key_or_button(string[] names, bool taken)
    {
        // A list is taken only with exactly four entries, each spelt as the name is, case
        // included. Numbers, None and Count are refused although plain enum parsing would accept
        // them.
        var b = new InputBindings();
        var before = b.Names(GameAction.Horn);
        Assert.Equal(taken, b.TrySetNames(GameAction.Horn, names));
        // A refusal must leave the old names whole, even when the entries before the bad one were
        // good, as in "W - Jump -".
        Assert.Equal(taken ? names : before, b.Names(GameAction.Horn));
        var copy = new InputBindings();
        // Whatever Names writes must be readable again, so a saved set of bindings can be restored
        // into another table.
        Assert.True(copy.TrySetNames(GameAction.Horn, b.Names(GameAction.Horn)));
        Assert.Equal(b.Names(GameAction.Horn), copy.Names(GameAction.Horn));
    }
}
