using Tallyshot.Desktop.Host.Input;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Menus;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.UI;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>A gamepad that a test sets frame by frame.</summary>
internal sealed class FakePad : IGamepad
{
    readonly HashSet<PadButton> pressed = new();
    readonly HashSet<PadButton> held = new();

    public bool Available { get; set; } = true;
    public float LeftX { get; set; }
    public float LeftY { get; set; }
    public bool Pressed(PadButton button) => pressed.Contains(button);
    public bool Held(PadButton button) => held.Contains(button);

    /// <summary>The next frame: these buttons went down (and are held), nothing else.</summary>
    public FakePad Frame(params PadButton[] down)
    {
        pressed.Clear();
        held.Clear();
        foreach (var b in down) { pressed.Add(b); held.Add(b); }
        return this;
    }

    /// <summary>The next frame: these buttons are held, none went down now.</summary>
    public FakePad Holding(params PadButton[] buttons)
    {
        pressed.Clear();
        held.Clear();
        foreach (var b in buttons) held.Add(b);
        return this;
    }
}

/// <summary>
/// The gamepad turned into the input the keys give: steering past a small dead zone, one focus
/// move per lean of the stick, A for Submit, B and Start for what Esc does; and that input driving
/// the game's interface through the same layer as the keys.
/// </summary>
[Collection(InProcessCollection.Name)]
public sealed class GamepadInputTests
{
    static List<UICommand> Read(GamepadInput input, FakePad pad)
    {
        var commands = new List<UICommand>();
        input.Read(pad, commands);
        return commands;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.575f, 0.5f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(7f, 1f)]
    public void The_stick_steers_by_how_far_it_leans_past_the_dead_zone(float x, float steer)
    {
        var input = new GamepadInput();
        Read(input, new FakePad { LeftX = x });
        Assert.Equal(steer, input.Steer, 3);
    }

    [Fact]
    public void The_d_pad_held_steers_fully_and_its_press_moves_the_focus_once()
    {
        var input = new GamepadInput();
        var pad = new FakePad();
        Assert.Equal([UICommand.Left], Read(input, pad.Frame(PadButton.Left)));
        Assert.Equal(-1f, input.Steer);
        Assert.Empty(Read(input, pad.Holding(PadButton.Left)));
        Assert.Equal(-1f, input.Steer);
        Assert.Equal([UICommand.Right], Read(input, pad.Frame(PadButton.Right)));
        Assert.Equal(1f, input.Steer);
        Assert.Equal([UICommand.Up], Read(input, pad.Frame(PadButton.Up)));
        Assert.Equal([UICommand.Down], Read(input, pad.Frame(PadButton.Down)));
        Assert.Equal(0f, input.Steer);
    }

    [Fact]
    public void The_stick_moves_the_focus_once_per_lean_and_again_only_after_coming_back()
    {
        var input = new GamepadInput();
        var pad = new FakePad();
        (float X, float Y, UICommand[] Moves)[] frames =
        [
            (0.4f, 0f, []),
            (0.6f, 0f, [UICommand.Right]),
            (0.9f, 0f, []),
            (0.4f, 0f, []),      // still past the point it must come back to
            (0.2f, 0f, []),      // back: the next lean counts
            (0f, -0.8f, [UICommand.Up]),  // the stick's y grows downwards
            (0f, 0f, []),
            (0.1f, 0.7f, [UICommand.Down]),
            (0f, 0f, []),
            (-0.7f, 0.6f, [UICommand.Left]), // a diagonal goes the way it leans most
        ];
        foreach (var (x, y, moves) in frames)
        {
            pad.LeftX = x; pad.LeftY = y;
            Assert.Equal(moves, Read(input, pad.Frame()));
        }
    }

    [Fact]
    public void A_presses_and_B_or_Start_cancel_and_a_missing_pad_gives_nothing()
    {
        var input = new GamepadInput();
        var pad = new FakePad();
        Assert.Equal([UICommand.Submit], Read(input, pad.Frame(PadButton.A)));
        Assert.False(input.Cancel);
        Read(input, pad.Frame(PadButton.B));
        Assert.True(input.Cancel);
        Read(input, pad.Frame(PadButton.Start));
        Assert.True(input.Cancel);
        Read(input, pad.Frame());
        Assert.False(input.Cancel);

        pad.Available = false;
        pad.LeftX = 1f;
        Assert.Empty(Read(input, pad.Frame(PadButton.A, PadButton.B, PadButton.Left)));
        Assert.False(input.Cancel);
        Assert.Equal(0f, input.Steer);
    }

    [Fact]
    public void A_fake_pad_works_the_rate_us_panel_through_the_same_input_layer_as_the_keys()
    {
        using var game = GameDriver.Start(seed: 5);
        game.Frames(3);
        var menu = game.Script<MainMenu>();
        menu.RateUsPanel();
        game.Frames(60);
        var pad = new FakePad();
        var input = new GamepadInput();
        var focus = game.Engine.UI.Focus;

        void PadFrame(FakePad state)
        {
            var commands = new List<UICommand>();
            input.Read(state, commands);
            foreach (var c in commands) game.Engine.Input.AddCommand(c);
            game.Frame();
        }

        // The d-pad shows the ring in the panel on top, the stick moves it; nothing beneath is ever focused.
        PadFrame(pad.Frame(PadButton.Down));
        Assert.NotNull(focus.Current);
        pad.LeftY = 1f;
        PadFrame(pad.Frame());
        pad.LeftY = 0f;
        PadFrame(pad.Frame());
        PadFrame(pad.Frame(PadButton.Up));
        Assert.True(UIFocus.InScope(focus.Current!.SceneObject, menu.rateUsPanel!.GetComponent<ModalPanel>()));
        // B closes the panel as Esc does: the window turns it into Cancel while a panel with a close button is on top.
        PadFrame(pad.Frame(PadButton.B));
        Assert.True(input.Cancel);
        Assert.True(focus.CanCancel());
        game.Engine.Input.AddCommand(UICommand.Cancel);
        game.Frame();
        Assert.False(menu.rateUsPanel.ActiveSelf);
        // Then A presses the start prompt, the menu's default button.
        PadFrame(pad.Frame(PadButton.A));
        Assert.True(GameDriver.RunGoing);
    }
}
