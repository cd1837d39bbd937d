using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.Tests;

/// <summary>A button target that counts the clicks each of its operations gets.</summary>
public sealed class ClickCounter : Script
{
    public int Back { get; set; }
    public int Front { get; set; }
    public SceneObject? LastPressed { get; set; }

    public void OnClickBack() => Back++;
    public void OnClickFront() => Front++;

    /// <summary>Told which piece was pressed (a button passing itself, as a shop's coin packs do).</summary>
    public void OnClickPressed(SceneObject pressed)
    {
        Front++;
        LastPressed = pressed;
    }

    public void OnClickBroken() => throw new InvalidOperationException("click failure");
}
