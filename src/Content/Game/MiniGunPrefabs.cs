using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using static Tolvane.Content.Game.WorldPrefabs;
using Rotation = Tolvane.Engine.Mathematics.Rotation;

namespace Tolvane.Content.Game;

/// <summary>
/// The mini-gun building of map 0 and the mini-gun screen. The building's looks stay as it rises: a
/// sandbag nest with the gun on its mount (level 0), a second row of bags and an ammunition crate
/// (level 1), steel plates on the bags and a flag (level 2). The gun faces world north; its barrel
/// cluster holds three barrels, one shown (and firing) per level.
/// </summary>
public static class MiniGunPrefabs
{
    /// <summary>Height (units) of the gun's pivot over the ground.</summary>
    public const float GunHeight = 1.25f;

    /// <summary>Radius (units) of the pad's trigger ball round the pivot: standing close behind the gun counts.</summary>
    public const float PadRadius = 2.2f;

    /// <summary>Where the player stands while using the gun, behind it.</summary>
    public static readonly Vector3 StayPoint = new(0f, 0f, -1.6f);

    private static readonly Color s_sand = new(0.8f, 0.72f, 0.5f);
    private static readonly Color s_darkSand = new(0.68f, 0.6f, 0.4f);
    private static readonly Color s_steel = new(0.45f, 0.47f, 0.5f);
    private static readonly Color s_gunMetal = new(0.18f, 0.18f, 0.2f);
    private static readonly Color s_brass = new(0.85f, 0.68f, 0.25f);

    /// <summary>The look of level <paramref name="level"/>: each adds to the ones before, which stay.</summary>
    public static SceneObject Look(SceneObject obj, int level)
    {
        var look = Child(obj, "Level" + level, Vector3.Zero);
        switch (level)
        {
            case 0:
                Shape(look, "Floor", PrimitiveShape.Cylinder, new Color(0.6f, 0.58f, 0.54f), new Vector3(4.6f, 0.12f, 4.6f), new Vector3(0f, 0.06f, 0f))
                    .GetComponent<MeshRenderer>()!.CastsShadowBlob = false;
                BagRing(look, 0.3f, s_sand);
                Shape(look, "Mount", PrimitiveShape.Cylinder, new Color(0.25f, 0.26f, 0.28f), new Vector3(0.45f, GunHeight - 0.15f, 0.45f), new Vector3(0f, (GunHeight - 0.15f) / 2f, 0f));
                break;
            case 1:
                BagRing(look, 0.75f, s_darkSand);
                Shape(look, "AmmoCrate", PrimitiveShape.Box, new Color(0.32f, 0.4f, 0.22f), new Vector3(0.9f, 0.6f, 0.6f), new Vector3(-1.3f, 0.42f, -1.1f));
                Shape(look, "CrateBand", PrimitiveShape.Box, s_brass, new Vector3(0.92f, 0.1f, 0.62f), new Vector3(-1.3f, 0.55f, -1.1f));
                break;
            default:
                foreach (var x in new[] { -1.1f, 0f, 1.1f })
                {
                    Shape(look, "Plate", PrimitiveShape.Box, s_steel, new Vector3(1f, 0.45f, 0.12f), new Vector3(x, 0.95f, 1.95f - (MathF.Abs(x) * 0.35f)))
                        .Transform.LocalRotation = Rotation.Euler(0f, x * 25f, 0f);
                }

                Shape(look, "FlagPole", PrimitiveShape.Cylinder, new Color(0.3f, 0.3f, 0.32f), new Vector3(0.08f, 3.2f, 0.08f), new Vector3(1.9f, 1.6f, -0.8f));
                Shape(look, "Flag", PrimitiveShape.Box, new Color(0.85f, 0.2f, 0.18f), new Vector3(0.05f, 0.6f, 0.9f), new Vector3(1.9f, 2.9f, -0.35f));
                break;
        }

        return look;
    }

    /// <summary>
    /// Puts the gun on <paramref name="building"/>'s first look (its looks stay as it rises): the
    /// gun with its pad trigger, barrel cluster, shaking receiver, shells, flashes, camera and cross
    /// point, the stand point behind it and the pad's ring and bar there.
    /// </summary>
    public static MiniGunController FitGun(UnlockableObjectBase building)
    {
        ArgumentNullException.ThrowIfNull(building);
        building.LevelUpgradeBehaviour = LevelUpgradeBehaviour.PreviousLevelStay;
        var look = building.Levels[0];
        var stay = Child(look, "PlayerStayPoint", StayPoint);
        var fill = PadPrefabs.Ring(look, StayPoint);

        var gunObject = Child(look, "MiniGun", new Vector3(0f, GunHeight, 0f));
        var pad = gunObject.AddComponent<SphereCollider>();
        pad.IsTrigger = true;
        pad.Radius = PadRadius;
        var receiver = Shape(gunObject, "Receiver", PrimitiveShape.Box, s_gunMetal, new Vector3(0.5f, 0.42f, 0.9f), new Vector3(0f, 0f, 0.05f));
        Shape(receiver, "Handles", PrimitiveShape.Box, new Color(0.3f, 0.22f, 0.15f), new Vector3(0.7f, 0.12f, 0.12f), new Vector3(0f, 0f, -0.55f));
        Shape(receiver, "Ammo Box", PrimitiveShape.Box, new Color(0.32f, 0.4f, 0.22f), new Vector3(0.35f, 0.35f, 0.4f), new Vector3(-0.42f, -0.05f, 0.05f));

        var cluster = Child(receiver, "Barrels", new Vector3(0f, 0f, 0.5f));
        cluster.AddComponent<GunTurnablePart>().RotateSpeed = 24f;
        Shape(cluster, "Hub", PrimitiveShape.Cylinder, s_steel, new Vector3(0.3f, 0.12f, 0.3f), new Vector3(0f, 0f, 0.05f))
            .Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        var gun = gunObject.AddComponent<MiniGunController>();
        for (var i = 0; i < 3; i++)
        {
            var angle = (90f + (120f * i)) * MathF.PI / 180f;
            var offset = new Vector3(0.12f * MathF.Cos(angle), 0.12f * MathF.Sin(angle), 0f);
            var barrel = Shape(cluster, "Barrel" + i, PrimitiveShape.Cylinder, new Color(0.14f, 0.14f, 0.16f), new Vector3(0.09f, 1.4f, 0.09f), offset + new Vector3(0f, 0f, 0.7f));
            barrel.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
            var muzzle = Child(cluster, "Muzzle" + i, offset + new Vector3(0f, 0f, 1.45f));
            gun.BulletSpawnPointList.Add(muzzle.Transform);
            gun.FireParticleList.Add(Flash(muzzle));
            gun.BarrelLooks.Add(barrel);
        }

        var shells = Child(receiver, "BulletShell", new Vector3(0.3f, 0.1f, 0.1f));
        var spray = shells.AddComponent<ParticleSystem>();
        spray.RateOverTime = 14f;
        spray.StartLifetime = (0.25f, 0.4f);
        spray.StartSpeed = (1.5f, 2.5f);
        spray.StartSize = (0.04f, 0.06f);
        spray.StartColor = s_brass;
        spray.GravityModifier = 2f;
        spray.ConeAngle = 25f;
        shells.Transform.LocalRotation = Rotation.Euler(-30f, 90f, 0f);

        // In front of the survivor's face, so neither the body nor the carried stack is in the view.
        var cameraObject = Child(gunObject, "FPSCamera", new Vector3(0f, 1.3f, -1.3f));
        cameraObject.Transform.LocalRotation = Rotation.Euler(12f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Depth = 10f;

        gun.CrossPoint = Child(gunObject, "CrossPoint", new Vector3(0f, MiniGunController.AimRayLift, 40f)).Transform;
        gun.shakePart = receiver.Transform;
        gun.BulletShell = shells;
        gun.FPSCamera = camera;
        gun.FillImage = fill;
        gun.PlayerStayPoint = stay.Transform;
        gun.ZombieLayer = 1 << GameLayers.Zombie;
        return gun;
    }

    /// <summary>
    /// The mini-gun screen on <paramref name="parent"/> (the screens' canvas): the ammunition counter
    /// at the top, the out-of-ammo warning under it, the close button in the top-left corner, the
    /// cross-hair and a hint at the bottom. Nothing on it takes a press but the close button, so a
    /// drag anywhere else aims the gun.
    /// </summary>
    public static FpsUI Screen(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = new SceneObject("FpsUI");
        root.Transform.SetParent(parent, keepWorldPose: false);
        root.AddComponent<RectTransform>().Stretch();

        var cross = ScreenParts.Element("CrossHair", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96f, 96f));
        var ring = cross.AddComponent<Image>();
        ring.Shape = ImageShape.Ring;
        ring.RingThickness = 9f;
        ring.Color = UIMiniGunCross.OffZombie;
        ring.RaycastTarget = false;
        var dot = ScreenParts.Element("Dot", cross.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14f, 14f)).AddComponent<Image>();
        dot.Shape = ImageShape.Circle;
        dot.Color = new Color(1f, 1f, 1f, 0.9f);
        dot.RaycastTarget = false;
        cross.AddComponent<UIMiniGunCross>();

        var counter = ScreenParts.Element("Ammo", root.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(330f, 120f));
        ScreenParts.Panel(counter, ScreenParts.PanelColor, 40f).RaycastTarget = false;
        var icon = ScreenParts.Element("Icon", counter.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(96f, 96f)).AddComponent<Image>();
        icon.Shape = ImageShape.Icon;
        icon.Icon = GameIcons.Ammunition;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var amount = ScreenParts.Label(ScreenParts.Element("AmmoText", counter.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(128f, 0f), new Vector2(190f, 100f)), 68f, TextAlignment.MiddleLeft);

        var warning = ScreenParts.Element("OutOfAmmoText", root.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -240f), new Vector2(560f, 100f));
        ScreenParts.Panel(warning, new Color(0.75f, 0.12f, 0.1f, 0.9f), 34f).RaycastTarget = false;
        ScreenParts.Label(ScreenParts.Element("Label", warning.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540f, 90f)), 54f, TextAlignment.MiddleCenter).Content = OutOfAmmoText;

        var close = ScreenParts.IconButton("CloseButton", root.Transform, Vector2.Zero, GameIcons.Cross, ScreenParts.PanelColor);
        close.GetComponent<RectTransform>()!.SetAnchored(new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(90f, -90f), new Vector2(120f, 120f));

        var hint = ScreenParts.Label(ScreenParts.Element("Hint", root.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(900f, 80f)), 46f, TextAlignment.MiddleCenter);
        hint.Content = HintText;

        var ui = root.AddComponent<FpsUI>();
        ui.AmmoText = amount;
        ui.OutOfAmmoText = warning;
        ui.CloseButton = close;
        root.SetActive(false);
        return ui;
    }

    /// <summary>The warning shown when the ammunition runs out.</summary>
    public const string OutOfAmmoText = "弹药用完了";

    /// <summary>The line at the bottom of the mini-gun screen.</summary>
    public const string HintText = "按住拖动 瞄准射击";

    private static void BagRing(SceneObject look, float height, Color color)
    {
        // Open at the back (south), where the player steps in.
        for (var i = 0; i < 8; i++)
        {
            if (i is 5 or 6)
            {
                continue;
            }

            var angle = i * MathF.PI / 4f;
            Shape(look, "Sandbag", PrimitiveShape.Capsule, color, new Vector3(1.1f, 0.3f, 0.6f), new Vector3(1.9f * MathF.Cos(angle + (MathF.PI / 8f)), height, 1.9f * MathF.Sin(angle + (MathF.PI / 8f))))
                .Transform.LocalRotation = Rotation.Euler(0f, (-i * 45f) + 67.5f, 90f);
        }
    }

    private static ParticleSystem Flash(SceneObject muzzle)
    {
        var flash = muzzle.AddComponent<ParticleSystem>();
        flash.PlayOnAwake = false;
        flash.Looping = false;
        flash.Duration = 0.05f;
        flash.RateOverTime = 0f;
        flash.AddBurst(0f, 4);
        flash.StartLifetime = (0.03f, 0.06f);
        flash.StartSpeed = (0.5f, 1.5f);
        flash.StartSize = (0.12f, 0.22f);
        flash.StartColor = new Color(1f, 0.85f, 0.4f);
        flash.ConeAngle = 15f;
        return flash;
    }
}
