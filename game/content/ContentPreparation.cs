using Tallyshot.Game.Content.Meshes;
using Tallyshot.Game.Content.Sounds;
using Tallyshot.Platform.Scenes;

namespace Tallyshot.Game.Content;

/// <summary>
/// The game scene's content made ahead of its build, one piece a step, so the loading bar moves
/// with the work: the numerals, the track, gates, obstacles and token meshes, and every
/// synthesized sound. Each piece is kept for the process, so later loads find it made. The
/// weights are each piece's rough share of the time, measured on a desktop machine.
/// </summary>
public static class ContentPreparation
{
    public static readonly IReadOnlyList<LoadStep> Steps = Build();

    static LoadStep[] Build()
    {
        var steps = new List<LoadStep>();
        for (int d = 0; d < 10; d++)
        {
            int digit = d;
            steps.Add(new LoadStep("numeral " + d, 1f, () => _ = DigitMeshes.Get(digit)));
        }
        steps.Add(new LoadStep("light tile", 1f, () => _ = TrackMeshes.Tile(true)));
        steps.Add(new LoadStep("dark tile", 1f, () => _ = TrackMeshes.Tile(false)));
        steps.Add(new LoadStep("end tile", 1f, () => _ = TrackMeshes.EndTile));
        steps.Add(new LoadStep("gate frame", 1f, () => _ = GateMeshes.Frame));
        steps.Add(new LoadStep("gate panel", 1f, () => _ = GateMeshes.Panel));
        steps.Add(new LoadStep("brick", 1f, () => _ = ObstacleMeshes.Brick));
        steps.Add(new LoadStep("money bundle", 1f, () => _ = ObstacleMeshes.MoneyBundle));
        steps.Add(new LoadStep("token", 1f, () => _ = TokenMeshes.Token));
        steps.Add(new LoadStep("coin", 1f, () => _ = TokenMeshes.Coin));
        steps.Add(new LoadStep("bullet", 1f, () => _ = TokenMeshes.Bullet));
        steps.Add(new LoadStep("click sound", 2f, () => _ = SoundBank.Click));
        steps.Add(new LoadStep("coin sound", 1f, () => _ = SoundBank.Coin));
        steps.Add(new LoadStep("green sound", 1f, () => _ = SoundBank.GreenPick));
        steps.Add(new LoadStep("red sound", 1f, () => _ = SoundBank.RedPick));
        steps.Add(new LoadStep("shot sound", 1f, () => _ = SoundBank.Bullet));
        steps.Add(new LoadStep("error sound", 1f, () => _ = SoundBank.Error));
        steps.Add(new LoadStep("tile sounds", 2f, () => _ = SoundBank.TileCollide()));
        // The music is most of the work: it is written a chord a step, then levelled.
        for (int c = 0; c < BackgroundTrack.ChordCount; c++)
            steps.Add(new LoadStep("music, chord " + (c + 1), 25f, () => SoundBank.PrepareBackgroundChord()));
        steps.Add(new LoadStep("music", 10f, () => _ = SoundBank.Background));
        return steps.ToArray();
    }
}
