using System.Numerics;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Level;

// Booster gates and the end zone: eight gates laid at the start and moved ahead when passed, and
// the rows of numbered end obstacles that appear once the spawn allowance is used up.
public sealed partial class _GameManager
{
    /// <summary>The eight gates, booser_0 to booser_7, laid ahead one after another.</summary>
    public void SpawnBoosters()
    {
        for (int i = 0; i < 8; i++)
        {
            var b = SceneObject.Clone(boosterPrefab, boosters.Transform);
            b.Name = "booser_" + NumberNames.NumberText(i);
            SpawnBoosterOnPath(b);
        }
    }

    /// <summary>Places a gate at the next booster place with a random kind, number and colour (one in five red).</summary>
    public void SpawnBoosterOnPath(SceneObject booster)
    {
        booster.Transform.LocalPosition = new Vector3(Random.Range(-0.8f, 0.8f), 0f, boosterPosiition);
        boosterPosiition += ClearBoosterStep(Random.Range(BoosterStepMin, BoosterStepMax + 1));
        SetLabel(booster.GetChild(3), options[Random.Range(0, 3)]);
        SetLabel(booster.GetChild(2), NumberNames.NumberText(Random.Range(2, 10)));
        booster.Transform.EulerAngles = new Vector3(0f, -180f, 0f);
        var panel = booster.GetChild(1).GetComponent<MeshRenderer>();
        bool green = Random.Range(0, 5) != 0;
        if (panel is not null) panel.Material.Color = green ? Color.Green : Color.Red;
    }

    /// <summary>The first gate, once behind the camera, moves ahead as the last one (one per frame, while the allowance lasts).</summary>
    public void ReSpawnBoosters()
    {
        if (boosters.ChildCount == 0) return;
        var first = boosters.GetChild(0);
        if (first.Transform.Position.Z < RecycleLine && counter < GlobalValues.SpwanLimit)
        {
            SpawnBoosterOnPath(first);
            first.Transform.SetAsLastSibling();
            counter++;
        }
    }

    /// <summary>Names and numbers the end obstacles row by row: 5, 15, 25, ...</summary>
    public void TextInitializer()
    {
        for (int r = 0; r < endObstices.ChildCount; r++)
        {
            var row = endObstices.GetChild(r);
            for (int j = 0; j < row.ChildCount; j++)
            {
                var obstacle = row.GetChild(j);
                obstacle.Name = NumberNames.NumberText(j);
                SetLabel(obstacle.GetChild(0), NumberNames.NumberText(textStarter));
            }
            textStarter += 10;
        }
    }

    /// <summary>
    /// Once the allowance is used: the end zone stands at the level's end, and a row the token has
    /// passed is restored with the next number and raised 80 units ahead of the camera, an endless ladder.
    /// </summary>
    public void EndObsticles()
    {
        if (counter < GlobalValues.SpwanLimit) return;
        endObstices.SetActive(true);
        endObstices.Transform.Position = new Vector3(0f, 1.5f, spawningDistance + 35);
        if (endObstices.ChildCount == 0) return;
        var row = endObstices.GetChild(0);
        if (row.Transform.Position.Z >= RecycleLine) return;
        var label = NumberNames.NumberText(textStarter);
        for (int j = 0; j < row.ChildCount; j++)
        {
            var obstacle = row.GetChild(j);
            obstacle.Name = NumberNames.NumberText(j);
            var labelObject = obstacle.GetChild(0);
            SetLabel(labelObject, label);
            labelObject.SetActive(true);
            if (obstacle.GetComponent<MeshRenderer>() is { } mr) mr.Enabled = true;
            if (obstacle.GetComponent<BoxCollider>() is { } bc) bc.Enabled = true;
            var bundle = obstacle.GetChild(1);
            bundle.SetActive(true);
            animations?.MoveMoneyUp(bundle);
        }
        textStarter += 10;
        row.Transform.Position = new Vector3(0f, 1.5f, Transform.Position.Z + 80f);
        row.Transform.SetAsLastSibling();
    }

    static void SetLabel(SceneObject labelObject, string text)
    {
        if (labelObject.GetComponent<TextLabel3D>() is { } l) l.Text = text;
    }
}
