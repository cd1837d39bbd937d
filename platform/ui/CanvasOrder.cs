using Tallyshot.Platform.Core;

namespace Tallyshot.Platform.UI;

/// <summary>
/// The live canvases in painting order, which the painter and the input focus must agree on: by
/// sort order, ties in root order, the persistent scene's before the active one's.
/// </summary>
internal static class CanvasOrder
{
    /// <summary>Fills <paramref name="canvases"/> (cleared first); the list is the caller's, kept between frames.</summary>
    public static void Fill(EngineCore engine, List<Canvas> canvases)
    {
        canvases.Clear();
        Add(engine.PersistentScene.Roots, canvases);
        Add(engine.ActiveScene.Roots, canvases);
    }

    static void Add(IReadOnlyList<SceneObject> roots, List<Canvas> canvases)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsDestroyed || !root.ActiveSelf) continue;
            var canvas = root.GetComponent<Canvas>();
            if (canvas is null || !canvas.Enabled) continue;
            // Insertion keeps canvases of equal sort order in root order (List.Sort would not).
            int at = canvases.Count;
            while (at > 0 && canvases[at - 1].SortOrder > canvas.SortOrder) at--;
            canvases.Insert(at, canvas);
        }
    }
}
