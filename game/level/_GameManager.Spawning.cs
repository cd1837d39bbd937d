using System.Numerics;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Level;

// Number blocks: a block's visible number is built from pooled digit objects, rows of one or two
// blocks are laid ahead, and blocks and digits go back to their pools to be reused.
public sealed partial class _GameManager
{
    static readonly string[] DigitNames = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    static readonly Vector3 DigitEuler = new(-90f, 180f, 0f);
    static readonly Vector3 DigitScale = new(0.1f);
    int holdersMade, digitsMade;

    /// <summary>A new row at <see cref="digitsOffset"/>: its first block shows <paramref name="number"/>, and four rows in five get a second, random block on the other side.</summary>
    public void NumberSpawner(int number, bool isRed)
    {
        int a = Random.Range(0, 5);
        float b = a != 0 ? 1.75f : 0f;
        var holder = TakeHolder();
        holder.Transform.LocalPosition = new Vector3(b + Random.Range(-0.7f, 0.7f), 0f, digitsOffset);
        // DigitSpawner names the holder after its colour and number.
        DigitSpawner(number, holder.Transform, isRed);
        if (a != 0)
        {
            var second = TakeHolder();
            second.Transform.LocalPosition = new Vector3(Random.Range(-0.8f, 0.8f) - 1.75f, 0f, digitsOffset);
            int n = Random.Range(5, 20);
            bool red = Random.Range(0, 5) == 0;
            DigitSpawner(n, second.Transform, red);
        }
        digitsOffset += Random.Range(8, 12);
    }

    SceneObject TakeHolder()
    {
        SceneObject holder;
        if (garbageCollector2.ChildCount > 0)
        {
            holder = garbageCollector2.GetChild(0);
            holder.Transform.SetParent(digits.Transform, false);
        }
        else
        {
            holder = SceneObject.Clone(digitPrefab, digits.Transform);
            // A holder is on the track or in its pool: both make room for every holder made.
            holdersMade++;
            digits.Transform.EnsureChildCapacity(holdersMade);
            garbageCollector2.Transform.EnsureChildCapacity(holdersMade);
        }
        return holder;
    }

    /// <summary>Gives an empty holder the digit objects of <paramref name="number"/> in the block's colour, most significant digit first, centred.</summary>
    public void DigitSpawner(int number, Transform _digitsParent, bool isRed)
    {
        // Shown numbers are 0 or more; a negative one is shown by its size.
        int value = number == int.MinValue ? int.MaxValue : Math.Abs(number);
        int place = 1;
        while (place <= value / 10) place *= 10;
        var colour = isRed ? Color.Red : Color.Green;
        string holderName = NumberNames.BlockName(isRed, number);
        for (int rest = value; ; rest /= 10, place /= 10)
        {
            int d = rest % 10;
            var digit = TakeDigit(d);
            digit.Transform.SetParent(_digitsParent, false);
            _digitsParent.SceneObject.Name = holderName;
            digit.Transform.LocalEulerAngles = DigitEuler;
            digit.Transform.LocalScale = DigitScale;
            digit.Name = DigitNames[d];
            digit.Transform.SetAsFirstSibling();
            if (digit.ChildCount > 0 && digit.GetChild(0).GetComponent<MeshRenderer>() is { } r)
                r.Material.Color = colour;
            if (place <= 1) break;
        }
        int n = _digitsParent.ChildCount;
        for (int i = 0; i < n; i++)
            _digitsParent.GetChild(i).LocalPosition = new Vector3(siblingOffset * i - siblingOffset * 0.5f * (n - 1), 0f, 0f);
    }

    SceneObject TakeDigit(int d)
    {
        var pool = garbageCollector.Transform;
        string name = DigitNames[d];
        for (int i = 0; i < pool.ChildCount; i++)
        {
            var c = pool.GetChild(i);
            if (c.Name == name) return c.SceneObject;
        }
        // The pool makes room for every digit made, so taking them back never grows it in a frame.
        digitsMade++;
        pool.EnsureChildCapacity(digitsMade);
        return SceneObject.Clone(numbersPrefabs[d]);
    }

    /// <summary>
    /// Empties a holder into the digit pool, then: 0 recycles it as the first block of a new row
    /// ahead (while the spawn allowance lasts), 1 shows <paramref name="number"/> red when below 0,
    /// 2 shows it in the colour <paramref name="isRed"/>.
    /// </summary>
    public void NumberRespawner(int number, Transform numberParent, int spawnType, bool isRed)
    {
        while (numberParent.ChildCount > 0)
            numberParent.GetChild(0).SetParent(garbageCollector.Transform, false);
        switch (spawnType)
        {
            case 2:
                DigitSpawner(number, numberParent, isRed);
                break;
            case 1:
                DigitSpawner(number, numberParent, number < 0);
                break;
            case 0:
                if (counter < GlobalValues.SpwanLimit)
                {
                    numberParent.SetParent(garbageCollector2.Transform, false);
                    NumberSpawner(number, isRed);
                    counter++;
                }
                break;
        }
    }
}
