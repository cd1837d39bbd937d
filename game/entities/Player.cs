using Tallyshot.Game.Feedback;
using Tallyshot.Game.Level;
using Tallyshot.Platform;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Entities;

/// <summary>The player token. It carries its number as digit objects built by the level driver.</summary>
public sealed class Player : Script
{
    public int playerValue;
    public _GameManager? gameManager;
    public Animations? animations;
    public Label? scoreText;

    protected override void OnStart()
    {
        gameManager = MainCamera?.GetComponent<_GameManager>();
        gameManager?.NumberRespawner(playerValue, Transform, 1, false);
        animations = gameManager?.SceneObject.GetComponent<Animations>();
    }
}
