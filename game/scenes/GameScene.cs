using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Input;
using Tallyshot.Game.Level;
using Tallyshot.Game.Menus;
using Tallyshot.Game.Services;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Scenes;

/// <summary>
/// The game scene: the main camera with the level driver and its helpers, the token, the track,
/// the templates the level is built from, the end zone and the interface.
/// </summary>
public static partial class GameScene
{
    /// <summary>
    /// From one digit of a number to the next: a numeral is 0.7 wide, so 0.3 stays clear between
    /// two, more than a stroke even where the camera sees a digit's side. Closer, the chunky
    /// numerals' top faces and sides run together at play distance and "33" reads as one shape.
    /// </summary>
    public const float SiblingOffset = 1.0f;
    public const int TrackTiles = 4;

    /// <summary>
    /// The order the scene's scripts update in each frame: input first (the steering pad and the
    /// gesture reader see the pointer before the driver moves the token), then the interface
    /// messages, the level driver with its animations and firing, the token, the hurdles and
    /// spinning props, what follows the token, and last the sound, the ad start-up and the
    /// sharing, which react to what the frame did.
    /// </summary>
    public static readonly IReadOnlyList<Type> UpdateOrder =
    [
        typeof(InputController), typeof(TouchControl), typeof(Toast), typeof(PressPulse),
        typeof(_GameManager), typeof(Animations), typeof(Bullets), typeof(MainMenu), typeof(Player),
        typeof(MoveHurdles), typeof(Rotate), typeof(FollowTransform), typeof(SoundController), typeof(Ads), typeof(Sharing),
    ];

    public static void Build(Scene scene)
    {
        scene.UpdateOrder = UpdateOrder;
        var canvas = Canvas.Create(scene, "Canvas");
        var pad = SceneKit.UI("TouchControl", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, Canvas.LogicalSize);
        pad.GetComponent<UIRect>()!.RaycastTarget = true;
        pad.AddComponent<TouchControl>();
        canvas.AddComponent<InputController>();

        var templates = SceneKit.Obj(scene, "Templates");
        templates.SetActive(false);

        var camera = SceneKit.Obj(scene, "Camera", new Vector3(0f, 6.2f, -7.5f));
        camera.Tag = Camera.MainTag;
        camera.Transform.LocalEulerAngles = new Vector3(22f, 0f, 0f);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.FogStart = 70f;
        cam.FogEnd = 170f;

        var gm = camera.AddComponent<_GameManager>();
        camera.AddComponent<Animations>();
        var bullets = camera.AddComponent<Bullets>();

        gm.siblingOffset = SiblingOffset;
        gm.player = BuildToken(scene);
        gm.path = BuildTrack(scene);
        gm.endTile = BuildEndTile(scene);
        gm.digits = SceneKit.Obj(scene, "digits", new Vector3(0f, 0.55f, 18f));
        gm.garbageCollector = SceneKit.Obj(scene, "garbageCollector");
        gm.garbageCollector.SetActive(false);
        gm.garbageCollector2 = SceneKit.Obj(scene, "garbageCollector2");
        gm.garbageCollector2.SetActive(false);
        gm.boosters = SceneKit.Obj(scene, "boosters");
        gm.numbersPrefabs = BuildDigitTemplates(templates);
        gm.digitPrefab = BuildBlockTemplate(templates);
        gm.boosterPrefab = BuildBoosterTemplate(templates);
        gm.endObstices = BuildEndZone(scene);
        BuildGround(scene, gm.player);
        BuildHurdlesAndProps(scene, gm);

        bullets.bulletPrefab = BuildBulletTemplate(templates);
        var muzzle = SceneKit.Obj(scene, "bulletsRespawn");
        var follow = muzzle.AddComponent<FollowTransform>();
        follow.target = gm.player.Transform;
        follow.offset = new Vector3(0f, -TokenHeight, 0.5f);
        muzzle.Transform.Position = gm.player.Transform.Position + follow.offset;
        bullets.bulletsRespawn = muzzle.Transform;
        bullets.bulletsReserve = SceneKit.Obj(scene, "bulletsReserve").Transform;
        bullets.poolFiredBullets = SceneKit.Obj(scene, "poolFiredBullets").Transform;
        var spares = SceneKit.Obj(scene, "bulletSpares");
        spares.SetActive(false);
        bullets.bulletSpares = spares.Transform;

        SoundController.Build(new SceneObject("SoundController", scene));
        AdsTemplates.AddStartup(scene);
        var sharing = new SceneObject(nameof(Sharing), scene).AddComponent<Sharing>();
        var levelLabel = BuildInterface(gm, canvas);
        BuildMenu(camera.AddComponent<MainMenu>(), gm, canvas, levelLabel, sharing);
        BuildPlayerContacts(scene, gm);
        BuildPanels(gm, canvas);
        Toast.Build(canvas);
    }
}
