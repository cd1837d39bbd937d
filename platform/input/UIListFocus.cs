namespace Tallyshot.Platform.Input;

/// <summary>
/// The focus over a short list of buttons shown one above another (the pause card's, the share
/// sheet's): up, left and Shift+Tab step back, down, right and Tab step on, round the end.
/// </summary>
public static class UIListFocus
{
    /// <summary>The index a focus move leads to from <paramref name="at"/> in a list of <paramref name="count"/>; a first move (at −1) lands on 0.</summary>
    public static int Step(int at, int count, UICommand command)
    {
        if (count <= 0) return -1;
        if (at < 0 || at >= count) return 0;
        return command switch
        {
            UICommand.Up or UICommand.Left or UICommand.Previous => (at - 1 + count) % count,
            UICommand.Down or UICommand.Right or UICommand.Next => (at + 1) % count,
            _ => at,
        };
    }
}
