namespace Tallyshot.Platform.Tests;

/// <summary>A button target that counts the clicks each of its operations gets.</summary>
public sealed class ClickCounter : Script
{
    public int Back { get; set; }
    public int Front { get; set; }

    public void OnClickBack() => Back++;
    public void OnClickFront() => Front++;
}
