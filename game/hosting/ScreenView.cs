using System.Numerics;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Hosting;

/// <summary>How an interface piece looks on the screen right now: where its middle is, how big it is drawn, and whether a tap there would land on it.</summary>
public static class ScreenView
{
    /// <summary>The middle of the piece in logical screen pixels (y up), as it is placed, scaled and turned now.</summary>
    public static Vector2 Centre(SceneObject piece)
    {
        var rect = piece.GetComponent<UIRect>();
        var local = rect is null ? Vector2.Zero : (rect.LocalMin + rect.LocalMax) * 0.5f;
        var p = Vector3.Transform(new Vector3(local, 0f), piece.Transform.WorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>How much the piece is drawn enlarged on the screen (its height's scale; 0 when shrunk away).</summary>
    public static float DrawnScale(SceneObject piece)
    {
        var m = piece.Transform.WorldMatrix;
        return new Vector3(m.M21, m.M22, m.M23).Length();
    }

    /// <summary>The piece shows (active, not shrunk below <paramref name="minScale"/>) and a tap on its middle lands on it or on something inside it.</summary>
    public static bool Tappable(Engine engine, SceneObject? piece, float minScale = 0.85f)
    {
        if (piece is null || piece.IsDestroyed || !piece.ActiveInHierarchy) return false;
        if (DrawnScale(piece) < minScale) return false;
        var hit = engine.UI.HitTest(Centre(piece));
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == piece) return true;
        return false;
    }

    /// <summary>The first object of this name under <paramref name="root"/> (itself included), active or not.</summary>
    public static SceneObject? Named(SceneObject? root, string name)
    {
        if (root is null) return null;
        if (root.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
            if (Named(root.GetChild(i), name) is { } found) return found;
        return null;
    }
}
