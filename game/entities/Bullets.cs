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

    /// <summary>
    /// Bullets made with the level beyond the first pool, waiting here (inactive) for the reserve
    /// to run low: a top-up moves them to the reserve instead of making new ones in play.
    /// </summary>
    public Transform? bulletSpares;

    protected override void OnStart()
    {
        PoolBullets();
        MakeSpares();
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
            SceneObject b;
            if (bulletSpares is { ChildCount: > 0 } spares)
            {
                b = spares.GetChild(spares.ChildCount - 1).SceneObject;
                b.SetActive(false);
                b.Transform.SetParent(bulletsReserve, false);
            }
            else b = SceneObject.Clone(bulletPrefab, bulletsReserve);
            b.SetActive(false);
            pooledObjects.Add(b);
        }
        // Every bullet can be in flight or back in the reserve: both holders make room for all of them now.
        bulletsReserve.EnsureChildCapacity(pooledObjects.Count);
        poolFiredBullets?.EnsureChildCapacity(pooledObjects.Count);
    }

    /// <summary>One top-up's worth of bullets made beforehand; the pools make room for all of them now.</summary>
    void MakeSpares()
    {
        if (bulletSpares is null) return;
        bulletSpares.EnsureChildCapacity(amountToPool);
        for (int i = 0; i < amountToPool; i++)
            SceneObject.Clone(bulletPrefab, bulletSpares).SetActive(false);
        int all = pooledObjects.Count + amountToPool;
        pooledObjects.Capacity = Math.Max(pooledObjects.Capacity, all);
        bulletsReserve.EnsureChildCapacity(all);
        poolFiredBullets?.EnsureChildCapacity(all);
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

    /// <summary>
    /// Fires the first idle bullet from the muzzle down the track, while the run is on. Gates can
    /// take the bullet speed or the range to nothing or below; a flight that would not go forward
    /// (no speed, or no distance past the muzzle) has no length of time, so that shot is skipped
    /// and its bullet stays in the reserve. The settings keep their values.
    /// </summary>
    public void Shoot()
    {
        if (!GlobalValues.isStart) return;
        if (bulletsReserve.ChildCount == 0)
        {
            Log.LogGameError("Out Of Bullets");
            return;
        }
        var muzzle = bulletsRespawn.Position;
        float startZ = muzzle.Z + MuzzleLead, endZ = muzzle.Z + fireRange;
        float distance = endZ - startZ;
        if (!(fireSpeed > 0f) || !(distance > 0f) || !float.IsFinite(distance / fireSpeed)) return;
        var bullet = bulletsReserve.GetChild(0);
        bullet.Position = new Vector3(muzzle.X, muzzle.Y + 1.0f, startZ);
        bullet.SetParent(poolFiredBullets, true);
        bullet.SceneObject.SetActive(true);
        Engine.Tweens.MoveAxis(bullet.SceneObject, Axis.Z, endZ, new TweenArgs(distance / fireSpeed)
        {
            Ease = EaseKind.Linear, OnComplete = ScriptCall.To(this, static (b, flown) => b.ResetPosition(flown), bullet),
        });
    }

    /// <summary>How far ahead of the muzzle a bullet starts its flight.</summary>
    const float MuzzleLead = 0.2f;

    /// <summary>Returns a bullet to the reserve and stops its flight, so one that hit something early does not fly on.</summary>
    public void ResetPosition(Transform bullet)
    {
        bullet.SetParent(bulletsReserve, true);
        Engine.Tweens.Cancel(bullet.SceneObject);
        bullet.SceneObject.SetActive(false);
    }

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        pooledObjects = map.List(pooledObjects);
        bulletPrefab = map.Ref(bulletPrefab);
        bulletsRespawn = map.Ref(bulletsRespawn);
        bulletsReserve = map.Ref(bulletsReserve);
        poolFiredBullets = map.Ref(poolFiredBullets);
        bulletSpares = map.Ref(bulletSpares);
    }
}
