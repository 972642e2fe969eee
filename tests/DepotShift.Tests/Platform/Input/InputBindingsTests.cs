/*
 * Tests of the table that maps each action to a first key, a second key and a pad button. They
 * rebind through TryRebind, which names the action already holding a key when it refuses, and load
 * tables from an in-memory settings store. Once a table has been loaded from a store, rebinding
 * and resetting it also change the stored entries. One test goes through a UI button, to show that
 * both its key and its cap follow the engine's table.
 */
using DepotShift.Platform.Input;
using DepotShift.Platform.Services;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Platform.Input;

/// <summary>The one table of actions and keys: rebinding, refused conflicts, reset, and what is kept in the settings.</summary>
public sealed class InputBindingsTests
{
    [Theory]
    [InlineData(InputAction.Gear, Key.Q, true, null)]
    [InlineData(InputAction.Gear, Key.G, true, null)]                      // its own key again
    [InlineData(InputAction.Gear, Key.C, false, InputAction.Camera)]       // another action's first key
    [InlineData(InputAction.Gear, Key.Up, false, InputAction.Accelerator)] // another action's second key
    [InlineData(InputAction.Accelerator, Key.Up, true, null)]              // its own second key becomes its first
    [InlineData(InputAction.Gear, Key.None, false, null)]
    public void Rebinding_takes_a_free_key_and_refuses_one_in_use(InputAction action, Key key, bool taken, InputAction? holder)
    {
        var t = new InputBindings();
        Binding before = t[action];
        int version = t.Version;
        Assert.Equal(taken, t.TryRebind(action, key, out InputAction? conflict));
        Assert.Equal(holder, conflict);
        if (taken)
        {
            Assert.Equal(key, t[action].Key);
            // When Up, the accelerator's second key, is made its first, it must leave the second
            // place, or one action would hold it twice.
            Assert.NotEqual(key, t[action].AltKey);
            Assert.Equal(before.Pad, t[action].Pad);
            Assert.True(t.Version > version);
        }
        else
        {
            Assert.Equal(before.Key, t[action].Key);
            // A refused call leaves the version alone, so a changed version means that a binding
            // has changed.
            Assert.Equal(version, t.Version);
        }
    }

    [Fact]
    public void Bindings_are_kept_in_the_settings_and_come_back_even_when_two_actions_traded_keys()
    {
        SettingsStore s = SettingsStore.InMemory();
        var t = new InputBindings();
        t.Load(s);
        // gear and camera trade keys by way of a free one
        Assert.True(t.TryRebind(InputAction.Gear, Key.E, out _));
        Assert.True(t.TryRebind(InputAction.Camera, Key.G, out _));
        Assert.True(t.TryRebind(InputAction.Gear, Key.C, out _));
        Assert.Equal("C", s.GetString("BindGear"));
        Assert.Equal("G", s.GetString("BindCamera"));

        var again = new InputBindings();
        // Gear is stored as C, which is camera's default. Checking each stored key against the
        // defaults as it is read would refuse it, so the stored table has to be judged as a whole.
        again.Load(s);
        Assert.Equal(Key.C, again[InputAction.Gear].Key);
        Assert.Equal(Key.G, again[InputAction.Camera].Key);
        Assert.Equal(Key.W, again[InputAction.Accelerator].Key);

        again.ResetToDefaults();
        Assert.Equal(Key.G, again[InputAction.Gear].Key);
        Assert.Equal(string.Empty, s.GetString("BindGear"));
    }

    [Theory]
    [InlineData("Banana", "", Key.G, Key.C)]   // not a key: that action stays on its default
    [InlineData("Count", "", Key.G, Key.C)]
    [InlineData("C", "", Key.G, Key.C)]        // edited by hand so that two actions share C: all defaults
    [InlineData("Q", "E", Key.Q, Key.E)]
    public void A_damaged_stored_table_falls_back_to_defaults(string gear, string camera, Key gearKey, Key cameraKey)
    {
        SettingsStore s = SettingsStore.InMemory();
        s.SetString("BindGear", gear);
        s.SetString("BindCamera", camera);
        var t = new InputBindings();
        // A name that is no key affects its own action alone, whereas a key shared by two actions
        // sends the whole table back to the defaults. "Q" and "E" are free and distinct, so both
        // are kept.
        t.Load(s);
        Assert.Equal(gearKey, t[InputAction.Gear].Key);
        Assert.Equal(cameraKey, t[InputAction.Camera].Key);
    }

    [Fact]
    public void A_button_on_a_preset_follows_a_rebinding_with_its_key_and_its_cap()
    {
        using var f = new TestWorld("ui").WithUi();
        var (_, b, log) = f.AddButton(f.CanvasObject, "gear", 100f, 100f, 200f, 80f);
        b.binding = "gear";
        Assert.Equal("G", b.KeyCapLabel);
        Assert.True(InputBindings.For(f.Engine).TryRebind(InputAction.Gear, Key.Q, out _));
        // Read straight after the rebinding with no frame between, so the label has to come from
        // the table as it stands now.
        Assert.Equal("Q", b.KeyCapLabel);
        f.KeyFrame(Key.G, true);
        f.KeyFrame(Key.G, false);
        // G is pressed and let go after the rebinding and must no longer reach the button.
        Assert.Empty(log);
        f.KeyFrame(Key.Q, true);
        Assert.Equal(new[] { "down" }, log);
    }

    [Fact]
    public void The_defaults_share_no_key_so_a_stored_table_is_kept_and_backspace_resets_the_vehicle()
    {
        var t = new InputBindings();
        for (int i = 0; i < InputBindings.Count; i++)
        {
            Binding b = t[(InputAction)i];
            // UserOf leaves out the action given as its second argument, so it finds only other
            // holders of the key. Key.None is skipped because several actions may have an empty
            // place.
            Assert.Null(b.Key == Key.None ? null : t.UserOf(b.Key, (InputAction)i));
            Assert.Null(b.AltKey == Key.None ? null : t.UserOf(b.AltKey, (InputAction)i));
        }

        Assert.Equal(InputAction.ResetVehicle, t.UserOf(Key.Backspace));
        SettingsStore s = SettingsStore.InMemory();
        s.SetString("BindResetVehicle", "P");
        t.Load(s);
        Assert.Equal(Key.P, t[InputAction.ResetVehicle].Key);
        // The stored P takes the place of Backspace, so Backspace now belongs to no action.
        Assert.Null(t.UserOf(Key.Backspace));
    }
}
