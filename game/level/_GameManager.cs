using System.Numerics;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Input;
using Tallyshot.Game.Services;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Level;

/// <summary>
/// The level driver, on the main camera: sets a level up from the persisted values on its first
/// frame, then each frame moves the token, recycles the track, and drives the spawning of number
/// rows, boosters and end obstacles; after every script's update it brings the camera after the token.
/// </summary>
public sealed partial class _GameManager : Script, ILevelDriver
{
    public Animations? animations;
    public string[] options = { "RANGE", "FIRERATE", "Speed" };
    public float cameraOffset;
    public float siblingOffset = 0.8f;
    public float speed = 5f;
    public float moveSpeed = 0.6f;
    public SceneObject? pathFirstChild;
    public SceneObject path = null!;
    public SceneObject endTile = null!;
    public SceneObject digits = null!;
    public SceneObject digitPrefab = null!;
    public SceneObject boosterPrefab = null!;
    public float digitsOffset;
    public SceneObject player = null!;
    public SceneObject boosters = null!;
    public SceneObject[] numbersPrefabs = Array.Empty<SceneObject>();
    public SceneObject garbageCollector = null!;
    public SceneObject garbageCollector2 = null!;
    public SceneObject? winPanel, losePanel, sliderPanel, levelEndPanel, scorePanel, purchasePanel, noThanksBtn, rewardBtn, tapToStart;
    public SceneObject? coinPrefab;
    public SceneObject endObstices = null!;
    public SceneObject? animatedCoins;
    public SceneObject? coinsPosition;
    public Label? levelNo;
    public Label? endVideoRewardText;
    public ParticleEffect? smokeParticle;
    public int coins;
    public int addCoins;
    public int counter;
    public int pathLength;
    public int spawningDistance;
    public int textStarter = 5;
    public bool isBoosted;
    public int boosterPosiition = 20;

    /// <summary>World z below which rows, boosters and end-obstacle rows count as behind the camera.</summary>
    public float RecycleLine => Transform.Position.Z - cameraOffset;

    protected override void OnCreate()
    {
        Time.TimeScale = 1f;
        GameServices.InitializeAnalytics(Engine);
        // The level's payout count-up is made with it, so winning makes nothing new.
        payoutCountUp = new PayoutCountUp(this, coinFlows);
        MakeVideoOffers();
    }

    protected override void OnStart()
    {
        animations = SceneObject.GetComponent<Animations>();
        pathLength = path.ChildCount;
        pathFirstChild = pathLength > 0 ? path.GetChild(0) : null;
        cameraOffset = player.Transform.Position.Z - Transform.Position.Z;
        for (int i = 0; i < RowsAhead; i++)
            NumberSpawner(Random.Range(5, 20), Random.Range(0, 2) == 0);
        MakeSpares();
        SpawnBoosters();
        spawningDistance = GlobalValues.EndingPosition;
        coins = Random.Range(15, 30);
        if (levelNo is not null) levelNo.Text = GlobalValues.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ShowBalance();
        TextInitializer();
    }

    protected override void OnUpdate()
    {
        if (GlobalValues.isStart) PlayerMovement();
        PathSpawning();
        EndObsticles();
        ReSpawnBoosters();
        RecycleOldestBlock();
    }

    /// <summary>After every script's update the camera keeps its height and side and follows the token's z.</summary>
    protected override void OnAfterUpdate()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, player.Transform.Position.Z - cameraOffset);
    }

    /// <summary>
    /// The frame time the sideways step is worked out with. The finger's travel since the last
    /// frame already grows with the frame's length, so multiplying it by the frame time as well
    /// would make the same drag steer twice as far at 30 frames a second and half as far at 120;
    /// reckoned with the time of a frame at 60 a second (times the time scale, so a stopped clock
    /// still holds the token), the same drag moves the token the same way at any frame rate.
    /// </summary>
    public const float SteeringFrameSeconds = 1f / 60f;

    /// <summary>Forward at <see cref="speed"/>; the side limit is applied before this frame's steering, so a frame may end a little beyond it.</summary>
    public void PlayerMovement()
    {
        var t = player.Transform;
        float dt = Time.DeltaTime;
        var p = t.Position;
        p.Z += speed * dt;
        t.Position = p;
        if (p.X > 1.9f) t.Position = p with { X = 1.9f };
        else if (p.X < -1.9f) t.Position = p with { X = -1.9f };
        float steer = TouchControl.instance is { } touch ? touch.finalPos : 0f;
        p = t.Position;
        t.Position = p with { X = p.X + steer * moveSpeed * (SteeringFrameSeconds * Time.TimeScale) };
    }

    /// <summary>Places the end tile once the spawn allowance is used, and moves the first track tile ahead once it lies well behind.</summary>
    public void PathSpawning()
    {
        if (counter >= GlobalValues.SpwanLimit)
        {
            endTile.SetActive(true);
            endTile.Transform.Position = new Vector3(0f, 0f, spawningDistance + 30);
        }
        if (pathFirstChild is null) return;
        if (pathFirstChild.Transform.Position.Z < RecycleLine - 50f)
        {
            pathFirstChild.Transform.SetAsLastSibling();
            var pp = path.Transform.Position;
            pathFirstChild.Transform.Position = new Vector3(pp.X, pp.Y, pathLength * 100);
            pathFirstChild = path.GetChild(0);
            pathLength++;
        }
    }

    /// <summary>The oldest number block, once behind the camera, comes back ahead as a new row (one per frame).</summary>
    void RecycleOldestBlock()
    {
        if (digits.ChildCount == 0) return;
        var oldest = digits.GetChild(0);
        if (oldest.Transform.Position.Z < RecycleLine && counter < GlobalValues.SpwanLimit)
            NumberRespawner(Random.Range(5, 20), oldest.Transform, 0, Random.Range(0, 2) == 0);
    }

    /// <summary>Shows the coin balance on the score panel's label.</summary>
    public void ShowBalance()
    {
        var label = scorePanel is { ChildCount: > 0 } ? scorePanel.GetChild(0).GetComponent<Label>() : null;
        if (label is not null) label.Text = GlobalValues.StartScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        animations = map.Ref(animations);
        options = map.Array(options);
        pathFirstChild = map.Ref(pathFirstChild);
        path = map.Ref(path);
        endTile = map.Ref(endTile);
        digits = map.Ref(digits);
        digitPrefab = map.Ref(digitPrefab);
        boosterPrefab = map.Ref(boosterPrefab);
        player = map.Ref(player);
        boosters = map.Ref(boosters);
        numbersPrefabs = map.Array(numbersPrefabs);
        garbageCollector = map.Ref(garbageCollector);
        garbageCollector2 = map.Ref(garbageCollector2);
        winPanel = map.Ref(winPanel);
        losePanel = map.Ref(losePanel);
        sliderPanel = map.Ref(sliderPanel);
        levelEndPanel = map.Ref(levelEndPanel);
        scorePanel = map.Ref(scorePanel);
        purchasePanel = map.Ref(purchasePanel);
        noThanksBtn = map.Ref(noThanksBtn);
        rewardBtn = map.Ref(rewardBtn);
        tapToStart = map.Ref(tapToStart);
        coinPrefab = map.Ref(coinPrefab);
        endObstices = map.Ref(endObstices);
        animatedCoins = map.Ref(animatedCoins);
        coinsPosition = map.Ref(coinsPosition);
        levelNo = map.Ref(levelNo);
        endVideoRewardText = map.Ref(endVideoRewardText);
        smokeParticle = map.Ref(smokeParticle);
        hurdles = map.Array(hurdles);
        hurdleDepths = map.Array(hurdleDepths);
        boosterDepths = map.Array(boosterDepths);
        payoutCountUp = map.Ref(payoutCountUp);
    }
}
