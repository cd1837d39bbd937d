using System.Buffers;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
namespace Tallyshot.Platform.UI;

/// <summary>A named operation a button calls on a target object when clicked.</summary>
public sealed record ButtonCall(SceneObject Target, string Operation, object? Argument = null);

/// <summary>
/// A pressable interface piece: down and up on it is a click, which calls its operations by name.
/// It does nothing while it, or an enclosing group, is not interactable.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>The keyboard's Enter and Space press the default button that can be used.</summary>
    public bool IsDefault { get; set; }
    public List<ButtonCall> OnClick { get; set; } = new();
    /// <summary>Held down by the pointer now (the pressed look).</summary>
    public bool IsPressed { get; internal set; }
    public int ClickCount { get; private set; }

    public void AddCall(SceneObject target, string operation, object? argument = null) => OnClick.Add(new ButtonCall(target, operation, argument));

    /// <summary>Whether a press would count now: enabled, active, and every enclosing group interactable.</summary>
    public bool CanBeUsed
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var g = t.SceneObject.GetComponent<UIGroup>();
                if (g is not null && !g.Interactable) return false;
            }
            return true;
        }
    }

    /// <summary>Clicks the button as the pointer would; returns whether it could be used.</summary>
    public bool Click()
    {
        if (!CanBeUsed) return false;
        ClickCount++;
        // Calls made during a click may change the list (a panel rebuilt), so walk a copy; the
        // copy is a rented array, so a click allocates nothing.
        int n = OnClick.Count;
        var calls = ArrayPool<ButtonCall>.Shared.Rent(n);
        OnClick.CopyTo(calls);
        try
        {
            for (int i = 0; i < n; i++) NamedCalls.Of(Engine).Invoke(calls[i].Target, calls[i].Operation, calls[i].Argument);
        }
        finally
        {
            Array.Clear(calls, 0, n);
            ArrayPool<ButtonCall>.Shared.Return(calls);
        }
        return true;
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        OnClick = new List<ButtonCall>(OnClick);
        IsPressed = false;
        ClickCount = 0;
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected internal override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        OnClick = map.List(OnClick);
    }
}
