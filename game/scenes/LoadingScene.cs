using System.Numerics;
using Tallyshot.Game.Menus;
using Tallyshot.Game.Services;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Scenes;

/// <summary>The scene the game opens with: the title and a progress bar while the game scene loads.</summary>
public static class LoadingScene
{
    /// <summary>The ad start-up clones the ad objects before the loader asks for the next scene.</summary>
    public static readonly IReadOnlyList<Type> UpdateOrder = [typeof(Ads), typeof(Loading)];

    public static void Build(Scene scene)
    {
        scene.UpdateOrder = UpdateOrder;
        var cam = SceneKit.Obj(scene, "Camera", new Vector3(0, 6, -8));
        cam.Tag = Camera.MainTag;
        cam.AddComponent<Camera>();

        var canvas = Canvas.Create(scene, "Canvas");
        var backdrop = SceneKit.UI("Backdrop", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, Canvas.LogicalSize);
        backdrop.AddImage(SceneColors.LoadingBackdrop);
        var title = SceneKit.UI("Title", canvas, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(1000, 220));
        title.AddText("TALLYSHOT", 170, SceneColors.TitleText, outline: 10f);
        var tagline = SceneKit.UI("Tagline", canvas, new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(1000, 90));
        tagline.AddText("count up, shoot down", 64, Color.White, outline: 6f);

        var bar = SceneKit.UI("ProgressBar", canvas, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(760, 56));
        var slider = bar.AddComponent<Slider>();
        slider.FillColor = SceneColors.GoButton;
        slider.BackColor = new Color(0f, 0f, 0f, 0.3f);
        var label = SceneKit.UI("LoadingText", canvas, new Vector2(0.5f, 0.3f), new Vector2(0, 80), new Vector2(760, 70));
        label.AddText("Loading...", 52, Color.White, outline: 5f);

        // The ad and analytics objects are made once per process, as early as the game opens.
        AdsTemplates.AddStartup(scene);
        var loader = SceneKit.Obj(scene, "Loader");
        loader.AddComponent<Loading>().slider = slider;
    }
}
