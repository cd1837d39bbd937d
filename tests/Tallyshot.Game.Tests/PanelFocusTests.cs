/*
 * Runs stacks of panels in a real game scene and checks where a press lands, by reading click
 * counts, the run's start flag and the engine's UI focus. Stack opens the panels through PanelRig
 * and confirms that the expected one holds the focus before a test sends its input. Pointer
 * presses go in at screen positions, while keys and gamepad buttons go in as UI commands that a
 * following frame picks up. So every check comes after at least one frame, and longer runs of
 * frames let a panel finish opening or closing. The last tests use a bare PanelRig to cover a
 * panel that is shut but still active, the settings panel, and what is drawn.
 */
using System.Numerics;
using Tallyshot.Game.Menus;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;
using Tallyshot.Platform.UI;
using Xunit;

namespace Tallyshot.Game.Tests;

/// <summary>
/// One input focus for the whole interface: for each stack of panels and each kind of press, only
/// the panel on top reacts, and nothing beneath it or beside it.
/// </summary>
public sealed class PanelFocusTests
{
    /// <summary>A stack of panels set up in a fresh game scene; what lies beneath and what is on top.</summary>
    sealed class Stack : IDisposable
    {
        /// <summary>
        /// The initializer runs before the constructor body, so each stack starts from its own
        /// game, which Dispose ends.
        /// </summary>
        public readonly PanelRig Rig = new();
        /// <summary>
        /// Both objects are set by every case of the constructor, and an unknown name throws, so a
        /// finished Stack holds neither as null.
        /// </summary>
        public SceneObject Beneath = null!;
        public SceneObject Top = null!;

        /// <summary>
        /// Opens the panels by the same calls the game's buttons lead to, then runs enough frames
        /// for them to settle. The name must match a case exactly.
        /// </summary>
        public Stack(string name)
        {
            var gm = Rig.Gm;
            var menu = Rig.Game.Script<MainMenu>();
            switch (name)
            {
                case "rate-us over the menu":
                    menu.RateUsPanel();
                    Rig.Game.Frames(40);
                    // With no run started, the start prompt is what a stray press would hit, and a
                    // hit would show both in its click count and in GlobalValues.isStart.
                    Beneath = Rig.Game.Find("Canvas/tapToStart");
                    Top = menu.rateUsPanel!;
                    break;
                case "purchase panel over the menu":
                    gm.OnClickOpenPurchasePanel();
                    Rig.Game.Frames(40);
                    Beneath = Rig.Game.Find("Canvas/tapToStart");
                    Top = gm.purchasePanel!;
                    break;
                case "win panel over the level":
                    // The end panels are reached from a started run, so here the start flag may
                    // already be set before the test's own press.
                    Start();
                    gm.DisplayWinPanel();
                    Rig.Game.Frames(240);
                    Beneath = Rig.Game.Find("Canvas/SettingsButton");
                    Top = gm.levelEndPanel!;
                    break;
                case "lose panel over the level":
                    Start();
                    gm.DisplayLosePanel();
                    Rig.Game.Frames(120);
                    Beneath = Rig.Game.Find("Canvas/ShareButton");
                    Top = gm.levelEndPanel!;
                    break;
                case "purchase panel over the win panel":
                    Start();
                    gm.DisplayWinPanel();
                    Rig.Game.Frames(240);
                    // The "+" stays usable over the end panels: it opens the purchase panel.
                    Rig.Press(gm.scorePanel!.Transform.Find("openPurchaseBtn")!.SceneObject);
                    Rig.Game.Frames(40);
                    Assert.True(gm.purchasePanel!.GetComponent<ModalPanel>()!.IsOpen);
                    // The button beneath is itself on a modal panel, so this stack checks one
                    // panel covering another and not just a panel covering the menu.
                    Beneath = gm.noThanksBtn!;
                    Top = gm.purchasePanel!;
                    break;
                case "purchase panel over the lose panel":
                    Start();
                    gm.DisplayLosePanel();
                    Rig.Game.Frames(120);
                    Rig.Press(gm.scorePanel!.Transform.Find("openPurchaseBtn")!.SceneObject);
                    Rig.Game.Frames(40);
                    Beneath = gm.losePanel!.Transform.Find("tryAgainBtn")!.SceneObject;
                    Top = gm.purchasePanel!;
                    break;
                default: throw new ArgumentException(name);
            }
            // Guards the tests' premise: if the panel had not opened or another one held the
            // focus, a later check that nothing beneath reacted would prove little.
            Assert.Same(Top.GetComponent<ModalPanel>(), Rig.Game.Engine.UI.Focus.Top());
        }

        /// <summary>
        /// Starts the run and fails at once if the press did not take, so an end panel is not
        /// opened over a level that never began.
        /// </summary>
        void Start()
        {
            Assert.True(Rig.Game.PressStart());
            Rig.Game.Frames(5);
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Crosses 6 stacks with 7 presses into 42 rows. The strings are keys: a stack must match a
    /// case in Stack's constructor, and a press must match a case in the test's switch.
    /// </summary>
    public static TheoryData<string, string> Stacks()
    {
        var data = new TheoryData<string, string>();
        string[] stacks =
        [
            "rate-us over the menu", "purchase panel over the menu", "win panel over the level",
            "lose panel over the level", "purchase panel over the win panel", "purchase panel over the lose panel",
        ];
        string[] presses = ["click", "touch and drag", "Enter", "Tab then Enter", "arrows then Enter", "gamepad A", "default button"];
        foreach (var s in stacks)
            foreach (var p in presses) data.Add(s, p);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Only_the_panel_on_top_takes_a_press(string stack, string press)
    {
        using var s = new Stack(stack);
        var game = s.Rig.Game;
        var beneath = s.Beneath.GetComponent<Button>()!;
        // Taken before the press because the level stacks have already started a run. The flag can
        // reveal a stray start only where it was false to begin with.
        bool wasStarted = GlobalValues.isStart;
        var focus = game.Engine.UI.Focus;
        switch (press)
        {
            case "click":
                s.Rig.Press(s.Beneath);
                break;
            case "touch and drag":
                // A finger that lands on the button beneath and drags as if to steer.
                var at = s.Beneath.Transform.Position;
                game.PointerDown(new Vector2(at.X, at.Y));
                game.Frame();
                // Ten moves, one a frame, carry the finger from the button's own x to 180 further
                // right, far enough to steer if the drag got through to the level.
                for (int i = 0; i < 10; i++) { game.PointerMove(new Vector2(at.X + 20 * i, at.Y)); game.Frame(); }
                game.PointerUp();
                game.Frame();
                // The steering position must still be exactly zero, so the panel has kept the drag
                // from the level as well as from the button.
                Assert.Equal(0f, Tallyshot.Game.Input.TouchControl.instance!.finalPos);
                break;
            // Both presses reach the interface as the same Submit command, so the two rows take
            // one path.
            case "Enter" or "gamepad A":
                game.Engine.Input.AddCommand(UICommand.Submit);
                game.Frame();
                break;
            case "Tab then Enter":
            case "arrows then Enter":
                // The sequences mix forward and backward steps, or all four directions, so the
                // focus is tried past either end of the panel's buttons.
                var moves = press == "Tab then Enter"
                    ? new[] { UICommand.Next, UICommand.Next, UICommand.Next, UICommand.Previous, UICommand.Next, UICommand.Next }
                    : new[] { UICommand.Down, UICommand.Left, UICommand.Up, UICommand.Right, UICommand.Up, UICommand.Up, UICommand.Left };
                foreach (var m in moves)
                {
                    // One command a frame lets the checks below run after each move and name the
                    // one that let the focus escape.
                    game.Engine.Input.AddCommand(m);
                    game.Frame();
                    // The focus never leaves the panel on top (or the "+" it lets through).
                    Assert.True(focus.Focused is null || UIFocus.InScope(focus.Focused.SceneObject, s.Top.GetComponent<ModalPanel>()),
                        $"{m} focused {focus.Focused?.SceneObject.Path}");
                    Assert.NotSame(beneath, focus.Focused);
                }
                Assert.True(focus.RingShown);
                break;
            case "default button":
                // Asks the UI for its default button directly, without an input command, so the
                // choice of button is tested apart from the Submit path.
                game.Engine.UI.PressDefaultButton();
                game.Frame();
                break;
        }
        // Two spare frames let a click that arrives late be counted before the checks.
        game.Frames(2);
        Assert.Equal(0, beneath.ClickCount);
        // Nothing beneath started the run either (the start prompt is the menu's default button).
        if (!wasStarted) Assert.False(GlobalValues.isStart);
    }

    [Theory]
    [InlineData("rate-us over the menu")]
    [InlineData("purchase panel over the menu")]
    [InlineData("purchase panel over the win panel")]
    [InlineData("purchase panel over the lose panel")]
    public void Cancel_closes_the_panel_on_top_through_its_close_button_and_gives_the_focus_back_beneath(string stack)
    {
        // The single click counted on CloseButton shows that Cancel went through the button, and
        // so through whatever the button does, instead of shutting the panel behind its back.
        using var s = new Stack(stack);
        var game = s.Rig.Game;
        var panel = s.Top.GetComponent<ModalPanel>()!;
        Assert.True(game.Engine.UI.Focus.CanCancel());
        game.Engine.Input.AddCommand(UICommand.Cancel);
        game.Frames(40);
        Assert.False(panel.IsOpen);
        Assert.Equal(1, panel.CloseButton!.ClickCount);
        // What takes over differs by stack, an end panel or nothing at all, so the check is just
        // that the closed panel has let go.
        Assert.NotSame(panel, game.Engine.UI.Focus.Top());
    }

    [Theory]
    [InlineData("win panel over the level")]
    [InlineData("lose panel over the level")]
    public void An_end_panel_has_no_close_button_so_cancel_changes_nothing(string stack)
    {
        using var s = new Stack(stack);
        var game = s.Rig.Game;
        // CanCancel is checked before the command is sent, and the panel is checked after it, so
        // both the answer and the actual effect are covered.
        Assert.False(game.Engine.UI.Focus.CanCancel());
        game.Engine.Input.AddCommand(UICommand.Cancel);
        game.Frames(10);
        Assert.True(s.Top.GetComponent<ModalPanel>()!.IsOpen);
    }

    [Theory]
    [InlineData("win panel over the level", "winPanel", "noThanksBtn")]
    [InlineData("lose panel over the level", "losePanel", "tryAgainBtn")]
    public void Enter_presses_the_default_button_of_the_end_panel_on_top(string stack, string card, string button)
    {
        using var s = new Stack(stack);
        var game = s.Rig.Game;
        // The two cards are children of the same end panel, so the row names the card first and
        // then the button expected to be its default.
        var target = s.Top.Transform.Find(card)!.Find(button)!.SceneObject.GetComponent<Button>()!;
        game.Engine.Input.AddCommand(UICommand.Submit);
        game.Frame();
        Assert.Equal(1, target.ClickCount);
    }

    [Fact]
    public void The_purchase_panel_shrunk_to_nothing_holds_nothing_so_Enter_starts_the_level()
    {
        using var rig = new PanelRig();
        var gm = rig.Gm;
        gm.OnClickOpenPurchasePanel();
        rig.Game.Frames(40);
        gm.OnClickClosePurchasePanel();
        rig.Game.Frames(40);
        // Closing leaves the object active, so being active must not be what holds the focus. With
        // IsOpen false there is no top panel, and Submit reaches the start prompt.
        Assert.True(gm.purchasePanel!.ActiveSelf);
        Assert.False(gm.purchasePanel.GetComponent<ModalPanel>()!.IsOpen);
        Assert.Null(rig.Game.Engine.UI.Focus.Top());
        rig.Game.Engine.Input.AddCommand(UICommand.Submit);
        rig.Game.Frame();
        Assert.True(GlobalValues.isStart);
    }

    [Fact]
    public void The_settings_panel_is_no_panel_on_top_its_own_button_closes_it_and_Enter_still_starts()
    {
        using var rig = new PanelRig();
        var menu = rig.Game.Script<MainMenu>();
        var gear = rig.Game.Find("Canvas/SettingsButton");
        rig.Press(gear);
        rig.Game.Frames(20);
        // The settings panel opens and shuts by its vertical scale, 1 when open and 0 when shut,
        // and it does not become the focus's top panel in either state.
        Assert.Equal(1f, menu.silder!.Transform.LocalScale.Y);
        Assert.Null(rig.Game.Engine.UI.Focus.Top());
        rig.Press(gear);
        rig.Game.Frames(20);
        Assert.Equal(0f, menu.silder.Transform.LocalScale.Y);
        // The third press opens the panel again, so the Submit below is sent while it is showing.
        rig.Press(gear);
        rig.Game.Frames(20);
        rig.Game.Engine.Input.AddCommand(UICommand.Submit);
        rig.Game.Frame();
        Assert.True(GlobalValues.isStart);
    }

    [Fact]
    public void A_panel_covered_by_another_is_not_drawn_so_nothing_of_it_shows_through()
    {
        using var s = new Stack("purchase panel over the win panel");
        var items = new List<UIDrawItem>();
        new UIDrawOrder().Collect(s.Rig.Game.Engine, items);
        Assert.DoesNotContain(items, i => i.Object == s.Rig.Gm.noThanksBtn);
        Assert.DoesNotContain(items, i => i.Object == s.Rig.Gm.winPanel);
        Assert.Contains(items, i => i.Object == s.Rig.Gm.purchasePanel);
        // The balance and its "+" stay on show above both.
        Assert.Contains(items, i => i.Object == s.Rig.Gm.scorePanel);

        s.Rig.Gm.OnClickClosePurchasePanel();
        s.Rig.Game.Frames(40);
        // The list is used again. The first pass left no noThanksBtn in it, so finding one now
        // means this pass added it.
        new UIDrawOrder().Collect(s.Rig.Game.Engine, items);
        Assert.Contains(items, i => i.Object == s.Rig.Gm.noThanksBtn);
    }
}
