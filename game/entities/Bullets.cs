using System.Numerics;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Tweening;

namespace Tallyshot.Game.Entities;

/// <summary>
/// The token's guns, on the main camera: a pool of bullets made from one template, a cadence
/// that fires one bullet every <see cref="fireRate"/> seconds while the run is on, and each
/// bullet's straight flight down the track, after which it goes back to the reserve.
/// </summary>
public sealed class Bullets : Script
{
    // The settings themselves are shared (the level driver resets and upgrades them); these are the guns' names for them.
    public static float fireRate { get => FiringSettings.fireRate; set => FiringSettings.fireRate = value; }
    public static float fireRange { get => FiringSettings.fireRange; set => FiringSettings.fireRange = value; }
    public static float fireSpeed { get => FiringSettings.fireSpeed; set => FiringSettings.fireSpeed = value; }

    public List<SceneObject> pooledObjects = new();
    public int amountToPool = 20;
    public SceneObject bulletPrefab = null!;
    public Transform bulletsRespawn = null!;
    public Transform bulletsReserve = null!;
    public Transform poolFiredBullets = null!;

    /// <summary>The firing settings a new process starts with.</summary>
    public static void ResetFiringSettings() => FiringSettings.Reset();

    protected override void OnStart()
    {
        PoolBullets();
        StartRoutine(Shots(), nameof(Shots));
    }

    protected override void OnUpdate()
    {
        if (bulletsReserve.ChildCount <= 2) PoolBullets();
    }

    /// <summary>Adds <see cref="amountToPool"/> idle bullets to the reserve.</summary>
    public void PoolBullets()
    {
        for (int i = 0; i < amountToPool; i++)
        {
            var b = SceneObject.Clone(bulletPrefab, bulletsReserve);
            b.SetActive(false);
            pooledObjects.Add(b);
        }
    }

    /// <summary>
    /// The cadence: wait the fire rate read at the start of each wait, then shoot. One routine
    /// runs from the first frame until the scene ends; each round is the next shot's wait.
    /// </summary>
    IEnumerator<Wait> Shots()
    {
        while (true)
        {
            yield return Wait.ForSeconds(fireRate);
            Shoot();
        }
    }

    /// <summary>Fires the first idle bullet from the muzzle down the track, while the run is on.</summary>
    public void Shoot()
    {
        if (!GlobalValues.isStart) return;
        if (bulletsReserve.ChildCount == 0)
        {
            Log.LogGameError("Out Of Bullets");
            return;
        }
        var bullet = bulletsReserve.GetChild(0);
        var muzzle = bulletsRespawn.Position;
        bullet.Position = new Vector3(muzzle.X, muzzle.Y + 1.0f, muzzle.Z + 0.2f);
        bullet.SetParent(poolFiredBullets, true);
        bullet.SceneObject.SetActive(true);
        float distance = muzzle.Z + fireRange - bullet.Position.Z;
        float time = fireSpeed > 0f ? MathF.Abs(distance) / fireSpeed : 0f;
        Engine.Tweens.MoveAxis(bullet.SceneObject, Axis.Z, muzzle.Z + fireRange, new TweenArgs(time)
        {
            Ease = "linear", OnComplete = nameof(ResetPosition), CompleteTarget = SceneObject, CompleteArgument = bullet,
        });
    }

    /// <summary>Returns a bullet to the reserve and stops its flight, so one that hit something early does not fly on.</summary>
    public void ResetPosition(Transform bullet)
    {
        bullet.SetParent(bulletsReserve, true);
        Engine.Tweens.Cancel(bullet.SceneObject);
        bullet.SceneObject.SetActive(false);
    }
}
