/*
 * Builds the two boxes at the top of the canvas, level and coin balance, and hands their parts to
 * the level driver and the menu. It has to run before `BuildMenu`, which takes the returned box,
 * and before `BuildPanels`, which uses `gm.scorePanel`.
 */
using System.Numerics;
using Tallyshot.Game.Level;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Scenes;

public static partial class GameScene
{
    /// <summary>The interface: the level and coin labels. Returns the level label, which the menu hides when the level starts.</summary>
    static SceneObject BuildInterface(_GameManager gm, SceneObject canvas)
    {
        var top = new Vector2(0.5f, 1f);
        // The drop of 110 matches the score panel and the menu's gear and share buttons, so they
        // line up in one row.
        var levelBox = SceneKit.UI("LevelBox", canvas, top, new Vector2(0, -110), new Vector2(380, 120));
        levelBox.AddImage(SceneColors.Panel, radius: 60f);
        var levelWord = SceneKit.UI("LevelWord", levelBox, new Vector2(0.36f, 0.5f), Vector2.Zero, new Vector2(220, 100));
        levelWord.AddText("LEVEL", 62, Color.White);
        var levelNo = SceneKit.UI("levelNo", levelBox, new Vector2(0.8f, 0.5f), Vector2.Zero, new Vector2(140, 100));
        // The driver gets only the number's text; the menu's own `levelNo` is the whole box, so
        // hiding it takes the word along.
        gm.levelNo = levelNo.AddText("1", 76, SceneColors.TitleText, outline: 6f);

        var score = SceneKit.UI("scorePanel", canvas, new Vector2(1f, 1f), new Vector2(-190, -110), new Vector2(300, 110));
        score.AddImage(SceneColors.Panel, radius: 55f);
        var balance = SceneKit.UI("Balance", score, new Vector2(0.62f, 0.5f), Vector2.Zero, new Vector2(190, 96));
        balance.AddText("0", 64, Color.White, TextAlign.Center);
        var coinIcon = SceneKit.UI("CoinTarget", score, new Vector2(0.16f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        coinIcon.AddImage(SceneColors.Accent, radius: 42f, icon: UIIcon.Coin).Fill = false;
        // If this stays null, `BuildPurchaseOpener` returns early and no "+" button is made.
        gm.scorePanel = score;
        return levelBox;

    }
}
