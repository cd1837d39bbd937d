using System.Numerics;
using Tallyshot.Game.Content;
using Tallyshot.Game.Content.Meshes;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Level;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Scenes;

// What the token's touches need in the scene: its particle bursts, the coin label it counts
// money into, and the finish that ends a level at the top of the end zone.
public static partial class GameScene
{
    /// <summary>The end zone stands this far beyond the end tile (the driver places them 30 and 35 past the level's end).</summary>
    const float EndZoneLead = 5f;
    /// <summary>Rows of end obstacles a player must clear, in the lane they run in, to reach the finish.</summary>
    const int RowsBeforeFinish = 4;

    /// <summary>Wires the token's bursts and coin label and puts the finish on the end tile.</summary>
    static void BuildPlayerContacts(Scene scene, _GameManager gm)
    {
        var player = gm.player.GetComponent<Player>()!;
        player.scoreText = gm.scorePanel is { ChildCount: > 0 } score ? score.GetChild(0).GetComponent<Label>() : null;
        // The bursts are roots of their own, moved to the token when they play: they fly on in
        // the world, and still show when the token itself has gone.
        // Chips of a lighter shade than the numbers and a few white sparks, so a burst reads against the digits.
        var green = Burst(scene, "greenParticles", SignShades.PlusChip, count: 32, life: 0.65f, speed: 5.5f, size: 0.16f);
        green.Colors = new[] { SignShades.PlusChip, SignShades.PlusChipLight, Color.White };
        player.greenParticles = green;
        var red = Burst(scene, "redParticles", SignShades.MinusChip, count: 32, life: 0.65f, speed: 5.5f, size: 0.16f);
        red.Colors = new[] { SignShades.MinusChip, SignShades.MinusChipLight, Color.White };
        player.redParticles = red;
        var end = Burst(scene, "endParticles", Palette.CoinGold, count: 90, life: 1.6f, speed: 6.5f, size: 0.18f);
        end.Colors = new[] { Palette.CoinGold, Color.FromHex(0xFF5E8A), Color.FromHex(0x4FA8FF), Palette.ButtonGo, Color.White };
        end.ParticleShape = new Vector3(1f, 0.2f, 0.7f);
        end.Upward = 0.9f;
        end.Gravity = 6f;
        player.endParticles = end;
        var notes = Burst(scene, "notesParticles", Palette.MoneyGreen, count: 16, life: 1.1f, speed: 3.6f, size: 0.24f);
        notes.Colors = new[] { Palette.MoneyGreen, Palette.MoneyGreenLight };
        notes.ParticleShape = new Vector3(1.6f, 0.1f, 0.8f);
        notes.Gravity = 4f;
        notes.Spin = 0.8f;
        player.notesParticles = notes;
        BuildFinish(gm.endTile);
    }

    static ParticleEffect Burst(Scene scene, string name, Color color, int count, float life, float speed, float size)
    {
        var effect = SceneKit.Obj(scene, name).AddComponent<ParticleEffect>();
        effect.Color = color;
        effect.Count = count;
        effect.Lifetime = life;
        effect.Speed = speed;
        effect.ParticleSize = size;
        return effect;
    }

    /// <summary>
    /// The finish, tagged "LevelEnd", rides on the end tile and so appears with the end zone. It
    /// stands in the gap after the fourth row of end obstacles (5, 15, 25, 35), before the fifth:
    /// the end zone is an endless ladder whose rows come back ever higher, and a token that meets
    /// a standing obstacle ends the level with a crash. A player who keeps shooting one lane clear
    /// through four rows, 80 hits with fire-rate gates picked up on the way, collects a money
    /// bundle from every row and runs into the finish, the clean end of the level; rows the token
    /// has passed are raised 80 ahead of the camera, well past the finish, so they never block it.
    /// </summary>
    static void BuildFinish(SceneObject endTile)
    {
        float z = EndZoneLead + EndRowSpacing * (RowsBeforeFinish - 1) + EndRowSpacing * 0.5f;
        var finish = SceneKit.Obj("LevelEnd", endTile, new Vector3(0f, 0f, z));
        finish.Tag = "LevelEnd";
        finish.AddMesh(FinishMeshes.Arch, Color.White, gloss: 0.3f);
        // Across the whole track and as high as the token, so no lane runs past it.
        finish.AddBox(new Vector3(0f, 1.2f, 0f), new Vector3(FinishMeshes.PostSpan, 2.4f, 0.5f));
    }
}
