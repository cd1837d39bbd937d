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
        // The holder put back last comes out first: a block just passed is the next row's first block.
        if (garbageCollector2.ChildCount > 0)
        {
            holder = garbageCollector2.GetChild(garbageCollector2.ChildCount - 1);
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
        // The digit put back last comes out first, so a block relabelled back and forth keeps its digits.
        for (int i = pool.ChildCount - 1; i >= 0; i--)
        {
            var c = pool.GetChild(i);
            if (c.Name == name) return c.SceneObject;
        }
        // No spare of that numeral: a spare of another one takes its shape (every digit is the
        // same object with another mesh), so the pool only ever holds as many digits as are shown at once.
        if (pool.ChildCount > 0)
        {
            var spare = pool.GetChild(pool.ChildCount - 1).SceneObject;
            Reshape(spare, d);
            return spare;
        }
        return MakeDigit(d);
    }

    SceneObject MakeDigit(int d)
    {
        // The pool makes room for every digit made, so taking them back never grows it in a frame.
        digitsMade++;
        garbageCollector.Transform.EnsureChildCapacity(digitsMade);
        return SceneObject.Clone(numbersPrefabs[d]);
    }

    /// <summary>Gives a digit object the numeral <paramref name="d"/>: its name and its numeral's mesh.</summary>
    void Reshape(SceneObject digit, int d)
    {
        digit.Name = DigitNames[d];
        var template = numbersPrefabs[d];
        if (digit.ChildCount > 0 && template.ChildCount > 0
            && digit.GetChild(0).GetComponent<MeshRenderer>() is { } shape
            && template.GetChild(0).GetComponent<MeshRenderer>() is { } numeral)
            shape.Mesh = numeral.Mesh;
    }

    /// <summary>The rows of blocks laid ahead of the token at a level's start, and kept ahead while it runs.</summary>
    public const int RowsAhead = 8;

    /// <summary>
    /// Spare blocks and digits made with the level, in their pools, so that nothing is made while
    /// it runs. A row has up to two blocks, and the blocks of passed rows stay on the track until
    /// they are behind the camera: room for three times the rows ahead. A block or the token has a
    /// digit per place of its number (two for the blocks' numbers, four for the token's).
    /// </summary>
    void MakeSpares()
    {
        int holders = 3 * RowsAhead;
        var holderPool = garbageCollector2.Transform;
        digits.Transform.EnsureChildCapacity(holders);
        holderPool.EnsureChildCapacity(holders);
        while (holdersMade < holders)
        {
            holdersMade++;
            // Room for the digits of a block's number, so showing one grows nothing in play.
            SceneObject.Clone(digitPrefab, holderPool).Transform.EnsureChildCapacity(4);
        }
        int digitCount = 2 * holders + 4;
        var digitPool = garbageCollector.Transform;
        digitPool.EnsureChildCapacity(digitCount);
        for (int d = 0; digitsMade < digitCount; d = (d + 1) % 10)
            MakeDigit(d).Transform.SetParent(digitPool, false);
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
