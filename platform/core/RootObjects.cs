/*
 * Chains two borrowed lists into one sequence without copying them: MoveNext runs through the
 * first list, then the second, and passes over destroyed objects.
 */
using System.Collections;

namespace Tallyshot.Platform.Core;

/// <summary>
/// The live root objects: those that survive loads, then the current scene's. A value type with a
/// value-type enumerator, so walking the roots every frame allocates nothing.
/// </summary>
public readonly struct RootObjects : IEnumerable<SceneObject>
{
    readonly List<SceneObject> first, second;

    internal RootObjects(List<SceneObject> first, List<SceneObject> second) { this.first = first; this.second = second; }

    public Enumerator GetEnumerator() => new(first, second);
    /// <summary>
    /// Through the interface the struct enumerator is boxed, so only a foreach over the concrete
    /// type avoids the allocation.
    /// </summary>
    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<SceneObject>
    {
        readonly List<SceneObject> first, second;
        int index;
        bool onSecond;

        internal Enumerator(List<SceneObject> first, List<SceneObject> second)
        {
            this.first = first; this.second = second; index = -1; onSecond = false; Current = null!;
        }

        public SceneObject Current { get; private set; }
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (true)
            {
                var list = onSecond ? second : first;
                index++;
                // Count is read afresh at each step, so changing a list during the walk does not
                // throw: roots appended are still reached, but removing place 0 while index is 2
                // shifts the item at 3 to 2, and it is skipped.
                if (index < list.Count)
                {
                    var r = list[index];
                    if (r.IsDestroyed) continue;
                    Current = r;
                    return true;
                }
                if (onSecond) return false;
                onSecond = true;
                // The loop increments before it reads, so -1 makes the second list start at 0.
                index = -1;
            }
        }

        public void Reset() { index = -1; onSecond = false; }
        public readonly void Dispose() { }
    }
}
