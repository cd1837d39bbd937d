using System.Buffers;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
namespace Tallyshot.Platform.UI;

/// <summary>
/// A pressable interface piece: down and up on it is a click, which makes its calls in order, each
/// a script operation bound when the scene was built. It does nothing while it, or an enclosing
/// group, is not interactable.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>The keyboard's Enter and Space press the default button that can be used.</summary>
    public bool IsDefault { get; set; }
    public List<ScriptCall> OnClick { get; set; } = new();
    /// <summary>Held down by the pointer now (the pressed look).</summary>
    public bool IsPressed { get; internal set; }
    public int ClickCount { get; private set; }

    public void AddCall(ScriptCall call)
    {
        if (call.IsEmpty) throw new ArgumentException("a button call needs an operation to call", nameof(call));
        OnClick.Add(call);
    }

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
        var calls = ArrayPool<ScriptCall>.Shared.Rent(n);
        OnClick.CopyTo(calls);
        try
        {
            // A call whose script has gone is passed over; one that throws is reported and the next still runs.
            for (int i = 0; i < n; i++) calls[i].Invoke();
        }
        finally
        {
            Array.Clear(calls, 0, n);
            ArrayPool<ScriptCall>.Shared.Return(calls);
        }
        return true;
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        OnClick = new List<ScriptCall>(OnClick);
        IsPressed = false;
        ClickCount = 0;
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected internal override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        // Each call is a value holding its script: a copied button calls the copied scripts.
        var calls = new List<ScriptCall>(OnClick.Count);
        foreach (var call in OnClick) calls.Add(call.RemapForClone(map));
        OnClick = calls;
    }
}
