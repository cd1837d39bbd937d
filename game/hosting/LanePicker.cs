using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;

namespace Tallyshot.Game.Hosting;

/// <summary>
/// Where the built-in player wants the token to be, read only from what the scene shows: the
/// number blocks by their names ("Add_False_12" is a green 12), the gates by the colour of their
/// panel, and the end obstacles by their labels (the lowest wall is the quickest to shoot down), and the token by the number it shows.
/// Each candidate lane is scored by what lies ahead in it, nearer things counting more.
/// </summary>
public sealed class LanePicker
{
    const float Look = 22f;
    const float Edge = 1.8f;
    const float LaneStep = 0.3f;
    const int Lanes = 13; // -1.8 to 1.8 in steps of 0.3
    readonly float[] scores = new float[Lanes];
    float target;
    int value;

    public float Target => target;

    /// <summary>Picks the lane for this frame; <paramref name="tokenX"/> and <paramref name="tokenZ"/> are where the token is.</summary>
    public float Pick(Engine engine, float tokenX, float tokenZ, int tokenValue)
    {
        value = tokenValue;
        for (int i = 0; i < Lanes; i++) scores[i] = -0.4f * MathF.Abs(LaneX(i) - tokenX);
        var roots = engine.AllRoots();
        foreach (var root in roots)
        {
            if (!root.ActiveInHierarchy) continue;
            if (root.Name == "digits") ScoreBlocks(root, tokenZ);
            else if (root.Name == "boosters") ScoreGates(root, tokenZ);
            else if (root.Name == "endObstices") ScoreEndZone(root, tokenZ);
        }
        int best = 0;
        for (int i = 1; i < Lanes; i++) if (scores[i] > scores[best]) best = i;
        // Keep the lane held unless another is clearly better, so the token does not dither.
        int held = LaneOf(target);
        if (scores[best] > scores[held] + 0.5f) target = LaneX(best);
        return target;
    }

    static float LaneX(int i) => -Edge + LaneStep * i;
    static int LaneOf(float x) => Math.Clamp((int)MathF.Round((x + Edge) / LaneStep), 0, Lanes - 1);

    static float Nearness(float ahead) => 1f / (1f + ahead / 6f);

    void AddAround(float x, float halfWidth, float value)
    {
        for (int i = 0; i < Lanes; i++)
            if (MathF.Abs(LaneX(i) - x) < halfWidth) scores[i] += value;
    }

    void ScoreBlocks(SceneObject digits, float tokenZ)
    {
        for (int c = 0; c < digits.ChildCount; c++)
        {
            var block = digits.GetChild(c);
            if (!block.ActiveSelf) continue;
            var p = block.Transform.Position;
            float ahead = p.Z - tokenZ;
            if (ahead < 0.3f || ahead > Look) continue;
            if (!NumberNames.TryReadBlockName(block.Name, out bool green, out int number)) continue;
            float w = Nearness(ahead);
            if (green) AddAround(p.X, 0.5f, (2f + 0.2f * number) * w);
            // A red block close ahead is taken as it is: one worth more than the token ends the
            // level. Farther off the bullets will count it down, so it matters less.
            else if (ahead < 8f) AddAround(p.X, 0.75f, -(number >= value ? 25f : 3f + 0.3f * number) * w);
            else AddAround(p.X, 0.75f, -(1f + 0.1f * number) * w);
        }
    }

    void ScoreGates(SceneObject boosters, float tokenZ)
    {
        for (int c = 0; c < boosters.ChildCount; c++)
        {
            var gate = boosters.GetChild(c);
            if (!gate.ActiveSelf || gate.ChildCount < 2) continue;
            var p = gate.Transform.Position;
            float ahead = p.Z - tokenZ;
            if (ahead < 0.3f || ahead > Look) continue;
            if (gate.GetChild(1).GetComponent<MeshRenderer>() is not { } panel) continue;
            var colour = panel.Material.Color;
            float w = Nearness(ahead);
            AddAround(p.X, 0.8f, colour.G > colour.R ? 3f * w : -3f * w);
        }
    }

    /// <summary>In the nearest row still standing, the open gap or else the lowest wall is the lane to take.</summary>
    void ScoreEndZone(SceneObject zone, float tokenZ)
    {
        for (int r = 0; r < zone.ChildCount; r++)
        {
            var row = zone.GetChild(r);
            float ahead = row.Transform.Position.Z - tokenZ;
            if (ahead < 0.5f || ahead > Look) continue;
            for (int j = 0; j < row.ChildCount; j++)
            {
                var wall = row.GetChild(j);
                bool standing = wall.GetComponent<MeshRenderer>() is { Enabled: true };
                int value = 0;
                if (standing && wall.ChildCount > 0 && wall.GetChild(0).GetComponent<TextLabel3D>() is { } label)
                    int.TryParse(label.Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value);
                AddAround(wall.Transform.Position.X, 0.55f, standing ? -(1f + 0.1f * value) * 4f : 6f);
            }
            return;
        }
    }
}
